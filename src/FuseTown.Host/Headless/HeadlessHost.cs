using System.Reflection;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Headless;

/// <summary>
/// The host without window, sound device or real clock: a fixed time step, scripted input
/// and captured log lines. Tests and `--headless` runs drive the game with it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private static readonly Dictionary<string, ContentLibrary> SharedContent = new(StringComparer.Ordinal);
    private static readonly object SharedGate = new();

    public HeadlessHost(ContentLibrary content, float step = 1f / 60f, Action<GameHost>? configure = null)
    {
        Step = step;
        LogSink = new CaptureLogSink();
        Log.AddSink(LogSink);
        Host = new GameHost(content) { Headless = true };
        configure?.Invoke(Host);
    }

    public GameHost Host { get; }

    public CaptureLogSink LogSink { get; }

    public float Step { get; set; }

    /// <summary>One content library per folder and assembly set, parsed once for all tests.</summary>
    public static ContentLibrary Content(string dir, params Assembly[] assemblies)
    {
        var key = Path.GetFullPath(dir) + "|" + string.Join(",", assemblies.Select(a => a.FullName));
        lock (SharedGate)
        {
            if (!SharedContent.TryGetValue(key, out var lib))
            {
                lib = new ContentLibrary(dir, assemblies);
                SharedContent[key] = lib;
            }

            return lib;
        }
    }

    public void LoadScene(string name) => Host.LoadScene(name);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && Host.RunOneFrame(Step); i++)
        {
        }
    }

    /// <summary>Steps frames until this much real (unscaled) time has passed.</summary>
    public void RunFor(double realSeconds)
    {
        double end = Host.Clock.RealTime + realSeconds - (Step * 0.25);
        while (Host.Clock.RealTime < end && !Host.HasQuit)
        {
            RunFrames(1);
        }
    }

    /// <summary>Steps frames until this much game (scaled) time has passed.</summary>
    public void RunForGameTime(double gameSeconds, double maxRealSeconds = 100_000)
    {
        double end = Host.Clock.Time + gameSeconds - 1e-6;
        double limit = Host.Clock.RealTime + maxRealSeconds;
        while (Host.Clock.Time < end && Host.Clock.RealTime < limit && !Host.HasQuit)
        {
            RunFrames(1);
        }
    }

    /// <summary>Steps frames until the condition holds; false if it never did within the time.</summary>
    public bool RunUntil(Func<bool> condition, double maxRealSeconds = 600)
    {
        double limit = Host.Clock.RealTime + maxRealSeconds;
        while (!condition())
        {
            if (Host.Clock.RealTime >= limit || Host.HasQuit)
            {
                return false;
            }

            RunFrames(1);
        }

        return true;
    }

    public SceneObject Find(string path) =>
        Host.FindByPath(path) ?? throw new InvalidOperationException($"No object at \"{path}\" (scene \"{Host.ActiveSceneName}\").");

    /// <summary>Presses a button by object path as a player would; fails when it could not be pressed.</summary>
    public void Click(string path)
    {
        var obj = Find(path);
        var button = obj.GetComponent<Button>() ?? throw new InvalidOperationException($"\"{path}\" has no button.");
        if (!button.Press())
        {
            throw new InvalidOperationException($"The button \"{path}\" cannot be pressed now (inactive or not interactable).");
        }
    }

    public void Quit() => Host.Quit();

    public void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(LogSink);
    }
}
