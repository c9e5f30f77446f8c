using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;

namespace FuseTown;

/// <summary>
/// The window's check of every scene, prefab and asset file, off the way to the first frame: the
/// start-up scene is read on a worker thread while the window opens, and everything else once the
/// first frame is up. A broken file ends the game as a broken file before the window always did:
/// the same error line and exit code 3. The check fills the library's cache, so later scene loads
/// find their files already read.
/// </summary>
internal sealed class ContentCheck : IHostService
{
    private readonly ContentLibrary _content;
    private readonly Task _startup;
    private Task? _rest;
    private bool _reported;

    public ContentCheck(ContentLibrary content, string startupScene)
    {
        _content = content;
        _startup = Task.Run(() => content.GetScene(startupScene));
    }

    /// <summary>The first problem found; null while none is known.</summary>
    public string? Problem { get; private set; }

    void IHostService.FrameStart(GameHost host) => Report(host);

    void IHostService.FrameEnd(GameHost host)
    {
        // The first frame is on its way once a frame has run: the rest of the check may start.
        _rest ??= _startup.ContinueWith(_ => _content.ValidateAll(), TaskScheduler.Default);
        Report(host);
    }

    /// <summary>Waits for the check (at exit, so the exit code says whether the content is sound).</summary>
    public void Finish(GameHost host)
    {
        try
        {
            (_rest ?? _startup.ContinueWith(_ => _content.ValidateAll(), TaskScheduler.Default)).Wait();
        }
        catch (AggregateException)
        {
        }

        Report(host);
    }

    private void Report(GameHost host)
    {
        if (_reported)
        {
            return;
        }

        var failed = _startup.IsFaulted ? _startup : _rest is { IsFaulted: true } ? _rest : null;
        if (failed == null)
        {
            return;
        }

        _reported = true;
        var e = failed.Exception!.GetBaseException();
        Problem = e.Message;
        Log.Error(e is SceneLoadException ? "The game's content is broken: " + e.Message : $"The game's content could not be read ({e.GetType().Name}: {e.Message}).");
        host.RequestQuit();
    }
}
