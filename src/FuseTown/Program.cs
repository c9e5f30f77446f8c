using FuseTown.Host.Localization;
using System.Globalization;
using System.Runtime.InteropServices;
using FuseTown.Host.Desktop;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Platform;

namespace FuseTown;

/// <summary>Starts the game: in a window, or headless for scripted checks.</summary>
public static class Program
{
    /// <summary>Set to 1, it writes the debug lines as --verbose does (for a packaged game started by a menu entry).</summary>
    public const string DebugLogVariable = "FUSETOWN_LOG_DEBUG";

    public static int Main(string[] args) => Run(args, null);

    /// <summary>
    /// The whole start, with a measuring tool's view of the window loop made once the host is set up
    /// (the benchmark runs the game this way); null in play.
    /// </summary>
    public static int Run(string[] args, Func<GameOptions, GameHost, IFrameObserver?>? observe)
    {
        DesktopPlatform.UseStartingConsole();
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }

        if (options.ShowVersion)
        {
            Console.WriteLine($"Fuse Town {GameVersion.Current}");
            return 0;
        }

        string dataDir;
        try
        {
            dataDir = DataDirectory.Resolve();
        }
        catch (ArgumentException e)
        {
            return StartRefusal.Refuse(new PlayerText("start.data_dir_setting", ("reason", e.Message)), DataFolder.CannotUseCode, options);
        }

        // Taken before anything is written: a copy that cannot have the folder leaves every file alone.
        using var folder = DataFolder.TryOpen(dataDir, out PlayerText? problem, out int refusal);
        if (folder is null)
        {
            return StartRefusal.Refuse(problem!, refusal, options, dataDir);
        }

        using var logSink = new TextLogSink(Console.Error, Path.Combine(dataDir, "logs", "game.log"));
        // A window run started on a terminal keeps it for warnings and errors (the file has every line but
        // the debug ones); headless runs and redirected output get the same lines as the file.
        if (!options.Headless && !options.Verbose && !Console.IsErrorRedirected)
        {
            logSink.ConsoleMinimum = LogLevel.Warning;
        }

        // The debug lines (each simulated ad call, toast, guide and warning change) only when asked for.
        if (options.Verbose || Environment.GetEnvironmentVariable(DebugLogVariable) == "1")
        {
            logSink.ConsoleMinimum = LogLevel.Debug;
            logSink.FileMinimum = LogLevel.Debug;
        }

        Log.AddSink(logSink);

        // First, so every log says which build wrote it.
        Log.Info($"Fuse Town {GameVersion.Current} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}).");
        try
        {
            return GameLauncher.Run(options, dataDir, observe);
        }
        finally
        {
            Log.RemoveSink(logSink);
        }
    }
}

/// <summary>Command-line options of the executable.</summary>
public sealed class GameOptions
{
    public const string Usage = """
        Usage: FuseTown [--version] [--headless --seconds N [--crash-after S]] [--level N] [--screenshot-after S PATH] [--quit-after S] [--verbose] [--record FILE] [--replay FILE]
          --version           print the game's version and stop
          --verbose           every log line, debug lines included, on the terminal and in the log file
                              (a window run on a terminal shows warnings and errors only; the file has
                              every line but the debug ones; FUSETOWN_LOG_DEBUG=1 adds them too)
          --headless          run without a window (fixed 60 Hz steps, as fast as possible)
          --seconds N         with --headless: play N seconds of game time, then quit normally
          --screenshot-after  save a screenshot after S seconds to PATH (window mode)
          --quit-after S      quit normally after S seconds (window mode)
          --level N           skip the menus and play level N (counting from 0) at once, for trials
          --crash-after S     with --headless: stop on an exception nothing catches after S seconds of
                              game time, to try the crash record (it is sent at the next start)
          --record FILE       with --headless: record the run as a replay file
          --replay FILE       play a replay: in the window (pause, step, speed), or with --headless as fast
                              as possible, checking every state hash; exit code 9 when it differs
        """;

    public bool Headless { get; private set; }

    /// <summary>
    /// Ten seconds apply when --headless comes without --seconds.
    /// </summary>
    public double Seconds { get; private set; } = 10;

    /// <summary>
    /// Null means no screenshot was asked for; Parse sets the time and the path together or throws.
    /// </summary>
    public double? ScreenshotAfter { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public double? QuitAfter { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Every log line on the terminal, not only warnings and errors.</summary>
    public bool Verbose { get; private set; }

    public bool ShowVersion { get; private set; }

    /// <summary>A level to jump into straight after start-up, skipping the menus.</summary>
    public int? Level { get; private set; }

    /// <summary>Where a headless run writes its replay.</summary>
    public string? RecordPath { get; private set; }

    /// <summary>A replay to play instead of a fresh run.</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>Game seconds after which a headless run throws an exception nothing catches.</summary>
    public double? CrashAfter { get; private set; }

    public static GameOptions Parse(string[] args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--seconds":
                    o.Seconds = Number(args, ++i, "--seconds");
                    break;
                case "--screenshot-after":
                    o.ScreenshotAfter = Number(args, ++i, "--screenshot-after");
                    o.ScreenshotPath = i + 1 < args.Length ? args[++i] : throw new ArgumentException("--screenshot-after needs a path");
                    break;
                case "--quit-after":
                    o.QuitAfter = Number(args, ++i, "--quit-after");
                    break;
                case "--level":
                    // Whether the game has that level is known once its content is read (GameLauncher).
                    double n = Number(args, ++i, "--level");
                    if (n != Math.Floor(n) || n > int.MaxValue)
                    {
                        throw new ArgumentException("--level needs a whole level number from 0.");
                    }

                    o.Level = (int)n;
                    break;
                case "--version":
                    o.ShowVersion = true;
                    break;
                case "--record":
                    o.RecordPath = i + 1 < args.Length ? args[++i] : throw new ArgumentException("--record needs a file to write the replay to");
                    break;
                case "--replay":
                    o.ReplayPath = i + 1 < args.Length ? args[++i] : throw new ArgumentException("--replay needs a replay file");
                    break;
                case "--crash-after":
                    o.CrashAfter = Number(args, ++i, "--crash-after");
                    break;
                case "-h":
                case "--help":
                    o.ShowHelp = true;
                    break;
                default:
                    throw new ArgumentException($"Unknown option \"{args[i]}\".");
            }
        }

        if (o.CrashAfter != null && !o.Headless)
        {
            throw new ArgumentException("--crash-after tries the crash record in a headless run; it needs --headless.");
        }

        if (o.RecordPath != null && !o.Headless)
        {
            throw new ArgumentException("--record is for headless runs; the window records every level by itself (the \"record replays\" setting).");
        }

        if (o.ReplayPath != null && (o.RecordPath != null || o.Level != null))
        {
            throw new ArgumentException("--replay plays what the file holds; it cannot be used with --record or --level.");
        }

        return o;
    }

    /// <summary>
    /// Parses the value at index i, or throws an ArgumentException naming the option. The invariant
    /// culture makes "1.5" mean the same on every machine, and "1,5" is refused.
    /// </summary>
    private static double Number(string[] args, int i, string name)
    {
        // The length test comes first so that an option at the very end of the line does not index
        // past the array. NaN is not below 0, so the finite test is what catches it, along with
        // infinity.
        if (i >= args.Length || !double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < 0 || !double.IsFinite(v))
        {
            throw new ArgumentException($"{name} needs a number of seconds.");
        }

        return v;
    }
}
