using System.Reflection;
using FuseTown.Game;
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Headless;
using FuseTown.Host.Hosting;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;

namespace FuseTown.Bench;

/// <summary>
/// One headless game on the real content, with the host services the executable installs, booted through
/// the start-up scene and, when a level is given, taken into the gameplay scene at that level.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public const string Startup = "Startup";
    public const string GamePlay = "GamePlay";

    private readonly TextLogSink _file;
    private HostServices? _services;

    public GameRun(ContentLibrary content, string dataDir)
    {
        Headless = new HeadlessHost(content, configure: host => _services = HostSetup.InstallServices(host, dataDir, headless: true));

        // The test capture keeps every line; the bench writes the log file as the executable does (its
        // console copy goes nowhere) and counts the problems.
        Log.RemoveSink(Headless.LogSink);
        _file = new TextLogSink(TextWriter.Null, Path.Combine(dataDir, "logs", "game.log"));
        Log.AddSink(_file);
        Log.AddSink(Counter);
        Headless.LoadScene(Startup);
    }

    public HeadlessHost Headless { get; }

    public GameHost Host => Headless.Host;

    public ScriptedInput Input => (ScriptedInput)_services!.Input;

    public CountingLogSink Counter { get; } = new();

    public GamePlayHandler Setup => GamePlayHandler.instance ?? throw new InvalidOperationException("the gameplay scene is not running");

    public SceneObject Player => Headless.Find("Player");

    /// <summary>How long <see cref="Play"/> took to build the gameplay scene and run its first frame.</summary>
    public double LoadMs { get; private set; }

    /// <summary>Loads the gameplay scene at a level and steps through the start cut-scene until the player has control.</summary>
    public GameRun Play(int level)
    {
        var gm = GameManager.instance ?? throw new InvalidOperationException("the start-up scene made no game manager");
        gm.levelSelected = level;
        if (gm.GData != null)
        {
            gm.GData.Coins = 1000;
        }

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Host.LoadScene(GamePlay);
        Host.Frame(Headless.Step);
        LoadMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var player = Player;
        if (!Headless.RunUntil(() => player.ActiveSelf, 60))
        {
            throw new InvalidOperationException($"play never began in level {level}");
        }

        return this;
    }

    /// <summary>Runs frames the way the measured loop does (no settling between them), with the driver's input first.</summary>
    public void Run(int frames, Action<int>? drive = null)
    {
        float step = Headless.Step;
        for (int i = 0; i < frames; i++)
        {
            drive?.Invoke(i);
            Host.Frame(step);
        }
    }

    public void Dispose()
    {
        Headless.Dispose();
        Log.RemoveSink(Counter);
        Log.RemoveSink(_file);
        _file.Dispose();
    }
}

/// <summary>Counts log lines and keeps the first few warnings and errors; writing a line allocates nothing.</summary>
internal sealed class CountingLogSink : ILogSink
{
    private readonly LogLine[] _first = new LogLine[8];
    private int _kept;

    private int _lines;
    private int _problems;

    public int Lines => Volatile.Read(ref _lines);

    public int Problems => Volatile.Read(ref _problems);

    public IEnumerable<LogLine> FirstProblems => _first.Take(_kept);

    public void Write(LogLine line)
    {
        Interlocked.Increment(ref _lines);
        if (line.Level != LogLevel.Info)
        {
            Interlocked.Increment(ref _problems);
            lock (_first)
            {
                if (_kept < _first.Length)
                {
                    _first[_kept++] = line;
                }
            }
        }
    }
}
