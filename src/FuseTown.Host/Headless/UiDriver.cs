using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;
namespace FuseTown.Host.Headless;

/// <summary>
/// Drives a headless host's widgets through the same path as the mouse: the pointer moves over the
/// widget, goes down for a frame and comes up, and the UI event system does the rest. Needs a
/// <see cref="ScriptedInput"/> and a <see cref="UiEventSystem"/> on the host (<see cref="EnsureUi"/>).
/// </summary>
public static class UiDriver
{
    /// <summary>Installs scripted input and the event system when the host has none.</summary>
    public static ScriptedInput EnsureUi(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var input = host.GetService<ScriptedInput>();
        if (input == null)
        {
            if (host.GetService<IInput>() != null)
            {
                throw new InvalidOperationException("The host reads another input than a script; widgets cannot be clicked from a test.");
            }

            input = new ScriptedInput();
        }

        if (host.GetService<UiEventSystem>() == null)
        {
            UiEventSystem.Install(host, input);
        }

        return input;
    }

    /// <summary>
    /// Clicks the widget at a path with the pointer at its centre. Fails when the widget is not on a
    /// drawing canvas, or something else on top caught the press.
    /// </summary>
    public static void ClickWidget(this HeadlessHost headless, string path)
    {
        ArgumentNullException.ThrowIfNull(headless);
        var host = headless.Host;
        var input = EnsureUi(host);
        var events = host.GetService<UiEventSystem>()!;
        var obj = headless.Find(path);

        var tree = new UiTree();
        tree.Build(host, ScreenState.For(host).Width, ScreenState.For(host).Height);
        int index = tree.IndexOf(obj);
        if (index < 0)
        {
            throw new InvalidOperationException($"\"{path}\" is not on a drawing canvas (inactive, or its canvas is off).");
        }

        var at = tree.Nodes[index].ScreenCenter;
        input.MoveMouse(at.X, at.Y);
        input.MouseDown();
        headless.RunFrames(1);
        var caught = events.LastPressTarget;
        if (caught == null || !IsSelfOrBelow(caught, obj))
        {
            input.MouseUp();
            headless.RunFrames(1);
            throw new InvalidOperationException(
                $"The click on \"{path}\" at ({at.X:0}, {at.Y:0}) landed on {(caught == null ? "nothing" : "\"" + caught.Path + "\"")}.");
        }

        input.MouseUp();
        headless.RunFrames(1);
    }

    /// <summary>
    /// Clicks the open full-window ad's close button as the mouse does, through the event system:
    /// held over two frames, or (<paramref name="quick"/>) pressed and released in one, as a tap
    /// shorter than a frame reaches the window. Fails when no ad is up.
    /// </summary>
    public static void ClickAdClose(this HeadlessHost headless, bool quick = false)
    {
        ArgumentNullException.ThrowIfNull(headless);
        var host = headless.Host;
        var input = EnsureUi(host);
        if (host.GetService<FuseTown.Host.Ads.AdNetworks>() is not { HasOpenAd: true })
        {
            throw new InvalidOperationException("No full-window ad is up to close.");
        }

        var screen = ScreenState.For(host);
        var at = FuseTown.Host.Ads.FullScreenAdLayout.CloseButton(screen.Width, screen.Height).Center;
        input.MoveMouse(at.X, at.Y);
        input.MouseDown();
        if (!quick)
        {
            headless.RunFrames(1);
        }

        input.MouseUp();
        headless.RunFrames(1);
    }

    /// <summary>Types text as the player would, into whatever field has the keyboard.</summary>
    public static void TypeText(this HeadlessHost headless, string text)
    {
        ArgumentNullException.ThrowIfNull(headless);
        EnsureUi(headless.Host).Type(text);
        headless.RunFrames(1);
    }

    /// <summary>Taps a key for one frame.</summary>
    public static void TapKey(this HeadlessHost headless, Key key)
    {
        ArgumentNullException.ThrowIfNull(headless);
        EnsureUi(headless.Host).Tap(key);
        headless.RunFrames(1);
    }

    private static bool IsSelfOrBelow(SceneObject hit, SceneObject target)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            if (ReferenceEquals(t.SceneObject, target))
            {
                return true;
            }
        }

        return false;
    }
}
