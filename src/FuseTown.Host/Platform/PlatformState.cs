using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
namespace FuseTown.Host.Platform;

/// <summary>
/// One host's platform state behind the <see cref="Platform"/> calls: where links go, the quit request
/// and the pointer lock. At the end of each frame a quit request becomes the host's.
/// </summary>
public sealed class PlatformState : IHostService
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _failedLinks = new();
    private IUrlOpener _urlOpener;
    private volatile bool _quitRequested;
    private int _cursorLockMode;

    public PlatformState(IUrlOpener? urlOpener = null)
    {
        _urlOpener = urlOpener ?? DesktopPlatform.MakeUrlOpener(DesktopPlatform.Current);
        if (_urlOpener is XdgUrlOpener xdg)
        {
            xdg.Failed = ReportLinkFailure;
        }
    }

    /// <summary>What links are handed to. Headless runs and tests put a recorder here.</summary>
    public IUrlOpener UrlOpener
    {
        get => Volatile.Read(ref _urlOpener);
        set => Volatile.Write(ref _urlOpener, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Set by <see cref="Quit"/>; the host shuts down at the end of the frame.</summary>
    public bool QuitRequested => _quitRequested;

    // Looked up in a kept list: the game sets the mode every frame, and Enum.IsDefined's cache can be
    // collected and made again (248 bytes) mid-play.
    private static readonly CursorLockMode[] KnownLockModes = Enum.GetValues<CursorLockMode>();

    /// <summary>The pointer lock the game asks for; the window applies it.</summary>
    public CursorLockMode CursorLockMode
    {
        get => (CursorLockMode)Volatile.Read(ref _cursorLockMode);
        set
        {
            if (Array.IndexOf(KnownLockModes, value) < 0)
            {
                Log.Warning($"Platform: unknown cursor lock mode {(int)value}; left at {CursorLockMode}.");
                return;
            }

            Volatile.Write(ref _cursorLockMode, (int)value);
        }
    }

    /// <summary>The game's random numbers (<see cref="GameRandom"/>); guarded by <see cref="RandomGate"/>.</summary>
    internal Random Random { get; set; } = new();

    /// <summary>The seed the random numbers were last seeded with (0 until then), and how many were drawn since.</summary>
    public int RandomSeed { get; internal set; }

    public long RandomDraws { get; internal set; }

    /// <summary>Starts the random numbers from a seed (a replay's), under the gate.</summary>
    public void SeedRandom(int seed)
    {
        lock (RandomGate)
        {
            Random = new Random(seed);
            RandomSeed = seed;
            RandomDraws = 0;
        }
    }

    internal object RandomGate { get; } = new();

    /// <summary>The host's state, made on first use when the host was built without one.</summary>
    public static PlatformState For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<PlatformState>() ?? host.AddService(new PlatformState());
    }

    public void Quit()
    {
        if (!_quitRequested)
        {
            Log.Info("Platform: quit requested.");
        }

        _quitRequested = true;
    }

    /// <summary>For a run that goes on after a quit.</summary>
    public void ClearQuitRequest() => _quitRequested = false;

    /// <summary>A link no browser opened, said now or later from any thread; the window tells the player.</summary>
    public void ReportLinkFailure(string url) => _failedLinks.Enqueue(url);

    /// <summary>The next link that could not be opened, taken on the main thread.</summary>
    public bool TryTakeFailedLink(out string url) => _failedLinks.TryDequeue(out url!);

    void IHostService.FrameEnd(GameHost host)
    {
        if (_quitRequested)
        {
            host.RequestQuit();
        }
    }
}
