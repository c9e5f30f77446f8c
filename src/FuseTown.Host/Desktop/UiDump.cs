using System.Numerics;
using System.Text;
using System.Text.Json;
using FuseTown.Host.Ads;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Desktop;

/// <summary>
/// Opt-in aid for driving the window from outside (the smoke test): with FUSETOWN_UI_DUMP set to a file,
/// the window writes what a player could click there a few times a second: the scene, every drawn
/// button and text field with its window rectangle (pixels, y down) and whether a click on its centre
/// would reach it, the visible banners and the open full-window ad. The file is replaced whole, so a
/// reader never sees half of it. Nothing happens when the variable is not set.
/// </summary>
public sealed class UiDump
{
    public const string EnvironmentVariable = "FUSETOWN_UI_DUMP";

    private const double IntervalSeconds = 0.2;

    private readonly string _path;
    private double _lastWrite = double.NegativeInfinity;
    private string? _lastScene;
    private bool _failed;

    public UiDump(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _path = Path.GetFullPath(path);
    }

    public static UiDump? FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(EnvironmentVariable);
        return string.IsNullOrWhiteSpace(path) ? null : new UiDump(path);
    }

    /// <summary>After a drawn frame: writes when the scene changed or the interval has passed.</summary>
    public void AfterFrame(GameHost host, UiTree tree, Func<Vector2, bool>? covered, Vector2? adClose)
    {
        ArgumentNullException.ThrowIfNull(host);
        double now = host.Clock.RealTime;
        if (_failed || (now - _lastWrite < IntervalSeconds && host.ActiveSceneName == _lastScene))
        {
            return;
        }

        _lastWrite = now;
        _lastScene = host.ActiveSceneName;
        try
        {
            var tmp = _path + ".tmp";
            File.WriteAllText(tmp, Describe(host, tree, covered, adClose));
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            Log.Warning($"The UI dump cannot be written to \"{_path}\" ({e.Message}); it is switched off.");
        }
    }

    /// <summary>The dump of one laid-out frame as JSON. <paramref name="covered"/> tells window points that something above the widgets takes (banners); <paramref name="adClose"/> is the open ad's close button centre.</summary>
    public static string Describe(GameHost host, UiTree tree, Func<Vector2, bool>? covered = null, Vector2? adClose = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(tree);
        var ads = host.GetService<AdNetworks>();
        var open = ads?.OpenAd;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", host.ActiveSceneName);
            w.WriteNumber("frame", host.Clock.FrameCount);
            w.WriteNumber("realTime", Math.Round(host.Clock.RealTime, 3));
            w.WriteNumber("presses", host.GetService<UiEventSystem>()?.PressCount ?? 0);

            w.WritePropertyName("ad");
            if (open is { } ad)
            {
                w.WriteStartObject();
                w.WriteString("kind", ad.Kind.ToString());
                w.WriteString("network", ad.Network);
                w.WriteBoolean("closeAllowed", ad.CloseAllowed);
                if (adClose is { } c)
                {
                    w.WriteNumber("closeX", MathF.Round(c.X));
                    w.WriteNumber("closeY", MathF.Round(c.Y));
                }

                w.WriteEndObject();
            }
            else
            {
                w.WriteNullValue();
            }

            w.WriteStartArray("banners");
            if (ads != null)
            {
                var banners = new List<BannerSnapshot>();
                ads.CopyVisibleBanners(banners);
                foreach (var b in banners)
                {
                    w.WriteStartObject();
                    w.WriteString("network", b.Network);
                    w.WriteString("anchor", b.Anchor.ToString());
                    w.WriteNumber("width", b.Width);
                    w.WriteNumber("height", b.Height);
                    w.WriteEndObject();
                }
            }

            w.WriteEndArray();

            w.WriteStartArray("widgets");
            var nodes = tree.Nodes;
            for (int i = 0; i < nodes.Count; i++)
            {
                var n = nodes[i];
                bool isButton = n.Button is { Enabled: true };
                bool isField = n.InputField is { Enabled: true };
                if (!isButton && !isField && n.PointerHandler is Slider slider)
                {
                    var sb = Bounds(n);
                    w.WriteStartObject();
                    w.WriteString("path", n.Object.Path);
                    w.WriteString("kind", "Slider");
                    w.WriteNumber("x", MathF.Round(sb.X));
                    w.WriteNumber("y", MathF.Round(sb.Y));
                    w.WriteNumber("w", MathF.Round(sb.Width));
                    w.WriteNumber("h", MathF.Round(sb.Height));
                    w.WriteNumber("cx", MathF.Round(n.ScreenCenter.X));
                    w.WriteNumber("cy", MathF.Round(n.ScreenCenter.Y));
                    w.WriteBoolean("interactable", slider.interactable);
                    w.WriteBoolean("reachable", open is null && tree.HitTest(n.ScreenCenter) >= 0);
                    w.WriteNumber("value", slider.value);
                    w.WriteEndObject();
                    continue;
                }

                if (!isButton && !isField)
                {
                    continue;
                }

                var bounds = Bounds(n);
                var centre = n.ScreenCenter;
                bool reachable = open is null && bounds.Width > 0.5f && bounds.Height > 0.5f
                    && !(covered?.Invoke(centre) ?? false) && Reaches(tree, tree.HitTest(centre), i, isButton);
                w.WriteStartObject();
                w.WriteString("path", n.Object.Path);
                w.WriteString("kind", isButton ? "Button" : "InputField");
                w.WriteNumber("x", MathF.Round(bounds.X));
                w.WriteNumber("y", MathF.Round(bounds.Y));
                w.WriteNumber("w", MathF.Round(bounds.Width));
                w.WriteNumber("h", MathF.Round(bounds.Height));
                w.WriteNumber("cx", MathF.Round(centre.X));
                w.WriteNumber("cy", MathF.Round(centre.Y));
                w.WriteBoolean("interactable", isButton ? n.Button!.interactable : n.InputField!.interactable);
                w.WriteBoolean("reachable", reachable);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The window rectangle around a node's corners (rotated or squashed widgets included).</summary>
    private static Rect Bounds(UiNode n)
    {
        var a = Vector2.Transform(Vector2.Zero, n.ToScreen);
        var b = Vector2.Transform(new Vector2(n.Width, 0), n.ToScreen);
        var c = Vector2.Transform(new Vector2(0, n.Height), n.ToScreen);
        var d = Vector2.Transform(new Vector2(n.Width, n.Height), n.ToScreen);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Whether a press on the hit node lands on the widget: the first enabled button (or field) above the hit is it.</summary>
    private static bool Reaches(UiTree tree, int hit, int widget, bool isButton)
    {
        var nodes = tree.Nodes;
        for (int i = hit; i >= 0; i = nodes[i].ParentIndex)
        {
            bool catches = isButton ? nodes[i].Button is { Enabled: true } : nodes[i].InputField is { Enabled: true };
            if (catches)
            {
                return i == widget;
            }
        }

        return false;
    }
}
