/*
 * Turns one JSON dump of the game's interface into a read-only snapshot that wait conditions can
 * query. TryRead is the way in, since the constructor is private, and it answers null when the
 * file cannot be read as a complete dump, so a polling caller can simply try again. A snapshot
 * never refreshes itself; a later state needs a new read.
 */
using System.Text.Json;
using FuseTown.Host.Ui;

namespace FuseTown.Smoke;

/// <summary>One read of the window's UI dump (FUSETOWN_UI_DUMP): the scene, its clickable widgets, banners and the open ad.</summary>
internal sealed class UiSnapshot
{
    /// <summary>
    /// Properties fetched with GetProperty are required and throw when absent, which TryRead turns
    /// into null. Those fetched with TryGetProperty are optional and get a marker value instead.
    /// </summary>
    private UiSnapshot(string text)
    {
        Text = text;
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        Scene = root.GetProperty("scene").GetString() ?? string.Empty;
        Frame = root.GetProperty("frame").GetInt64();
        // -1 means the dump carries no count, as distinct from 0 presses.
        Presses = root.TryGetProperty("presses", out var presses) ? presses.GetInt32() : -1;
        // The property must exist, but a JSON null leaves Ad null, meaning no ad is open.
        if (root.GetProperty("ad") is { ValueKind: JsonValueKind.Object } ad)
        {
            Ad = new OpenAd(
                ad.GetProperty("kind").GetString() ?? string.Empty,
                ad.GetProperty("closeAllowed").GetBoolean(),
                ad.TryGetProperty("closeX", out var cx) ? cx.GetInt32() : -1,
                ad.TryGetProperty("closeY", out var cy) ? cy.GetInt32() : -1);
        }

        // Copied into a list at once, because the elements cannot be read after the document is
        // disposed at the end of the constructor.
        Banners = [.. root.GetProperty("banners").EnumerateArray().Select(b => new Banner(
            b.GetProperty("anchor").GetString() ?? string.Empty,
            b.GetProperty("width").GetInt32(),
            b.GetProperty("height").GetInt32()))];
        Widgets = [.. root.GetProperty("widgets").EnumerateArray().Select(w => new Widget(
            w.GetProperty("path").GetString() ?? string.Empty,
            w.GetProperty("x").GetInt32(),
            w.GetProperty("y").GetInt32(),
            w.GetProperty("w").GetInt32(),
            w.GetProperty("h").GetInt32(),
            w.GetProperty("cx").GetInt32(),
            w.GetProperty("cy").GetInt32(),
            w.GetProperty("interactable").GetBoolean(),
            w.GetProperty("reachable").GetBoolean(),
            w.TryGetProperty("value", out var v) ? v.GetSingle() : float.NaN))];
    }

    public string Text { get; }

    public string Scene { get; }

    public long Frame { get; }

    /// <summary>Left presses that reached the interface so far (an ad's close button takes its own).</summary>
    public int Presses { get; }

    public OpenAd? Ad { get; }

    public IReadOnlyList<Banner> Banners { get; }

    /// <summary>
    /// Kept in dump order, and Find takes the first match. It matches whole path segments:
    /// "Frame/OK" finds "Panel/Frame/OK" but not "Panel/BigFrame/OK".
    /// </summary>
    public IReadOnlyList<Widget> Widgets { get; }

    /// <summary>The small banner (the big one is a 300x250 rectangle).</summary>
    public bool HasBanner => Banners.Any(b => b.Height < 200);

    /// <summary>
    /// A height of 199 counts as small and 200 as big; both properties can be true at once.
    /// </summary>
    public bool HasBigBanner => Banners.Any(b => b.Height >= 200);

    /// <summary>A drawn widget whose path ends with the given part ("PlayBtn", "Frame/Close"), or null.</summary>
    public Widget? Find(string pathEnd) => Widgets.FirstOrDefault(w => w.Path == pathEnd || w.Path.EndsWith("/" + pathEnd, StringComparison.Ordinal));

    /// <summary>Whether a click on the widget's centre would press it now.</summary>
    public bool CanClick(string pathEnd) => Find(pathEnd) is { Interactable: true, Reachable: true };

    public static UiSnapshot? TryRead(string path)
    {
        try
        {
            return new UiSnapshot(File.ReadAllText(path));
        }
        catch (IOException)
        {
            // Covers a missing file as well as one that cannot be opened at the moment.
            return null;
        }
        catch (JsonException)
        {
            // An empty or half-written file ends up here.
            return null;
        }
        catch (KeyNotFoundException)
        {
            return null;
        }
    }

    public override string ToString() => $"scene {Scene}, frame {Frame}, ad {Ad?.Kind ?? "none"}, {Banners.Count} banner(s), clickable: "
        + string.Join(", ", Widgets.Where(w => w.Reachable && w.Interactable).Select(w => w.Path));

    internal sealed record OpenAd(string Kind, bool CloseAllowed, int CloseX, int CloseY);

    internal sealed record Banner(string Anchor, int Width, int Height);

    /// <summary>
    /// Value is NaN when the dump gives none. NaN equals nothing, itself included, so test for it
    /// with float.IsNaN.
    /// </summary>
    internal sealed record Widget(string Path, int X, int Y, int W, int H, int CX, int CY, bool Interactable, bool Reachable, float Value = float.NaN);
}
