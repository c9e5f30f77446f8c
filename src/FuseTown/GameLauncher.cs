using System.Globalization;
using FuseTown.Game.Core;
using FuseTown.Game;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Desktop;
using FuseTown.Host.Analytics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Hosting;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;
using FuseTown.Host.Time;

namespace FuseTown;

/// <summary>Builds the host with the game's content and runs it.</summary>
public static class GameLauncher
{
    public const string StartupScene = SceneNames.Startup;

    /// <summary>Seconds of the host's own clock a headless run waits with the game's clock standing still before it ends.</summary>
    public const double StandStillSeconds = 120;

    public static int Run(GameOptions options, string dataDir, Func<GameOptions, GameHost, IFrameObserver?>? observe = null)
    {
        ContentLibrary content;
        try
        {
            content = new ContentLibrary(ContentLibrary.FindContentDir(), [typeof(FuseTown.Game.GameAssembly).Assembly]);

            // The window checks the files beside opening (see ContentCheck); a headless run first.
            if (options.Headless)
            {
                content.ValidateAll();
            }
        }
        catch (SceneLoadException e)
        {
            Log.Error("The game's content is broken: " + e.Message);
            return 3;
        }
        catch (DirectoryNotFoundException e)
        {
            Log.Error(e.Message);
            return 3;
        }

        if (options.Headless && options.ReplayPath != null)
        {
            return ReplayHeadless(content, options.ReplayPath);
        }

        if (options.Level is { } level && LevelCount(content) is { } count && level >= count)
        {
            Console.Error.WriteLine($"--level needs a level number from 0 to {count - 1}.");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }

        if (options.Headless)
        {
            return RunHeadless(content, dataDir, options);
        }

        if (options.ReplayPath != null)
        {
            return ReplayWindow(content, dataDir, options);
        }

        return RunWindow(content, dataDir, options, observe);
    }

    private static int ReplayWindow(ContentLibrary content, string dataDir, GameOptions options)
    {
        if (!DesktopRunner.DisplayAvailable(out var why))
        {
            Log.Error(why);
            return 5;
        }

        FuseTown.Host.Replay.ReplayFile file;
        try
        {
            file = FuseTown.Host.Replay.ReplayFile.Load(options.ReplayPath!);
        }
        catch (FuseTown.Host.Replay.ReplayFormatException e)
        {
            Log.Error($"The replay \"{options.ReplayPath}\" cannot be played: {e.Message}");
            return 2;
        }

        // The replay plays in a folder of its own, so the player's progress is never touched.
        string playDir = Path.Combine(Path.GetTempPath(), "fusetown-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            FuseTown.Host.Replay.ReplayPlayer player;
            using (var host = new GameHost(content))
            {
                player = GameReplays.Prepare(host, file, playDir, input => HostSetup.InstallServices(host, playDir, headless: false, input: input), AddHelper);
                Log.Info($"Playing the replay \"{options.ReplayPath}\": {file.Summary.Describe()}, recorded {file.Header.RecordedAt} by build {file.Header.Build}.");
                DesktopRunner.Run(host, new DesktopOptions
                {
                    StartScene = StartupScene,
                    DataDir = dataDir,
                    Width = file.Header.Width,
                    Height = file.Header.Height,
                    ScreenshotAfter = options.ScreenshotAfter,
                    ScreenshotPath = options.ScreenshotPath,
                    QuitAfter = options.QuitAfter,
                    MaxFrameSeconds = file.Header.MaxFrameDelta,
                    Replay = player,
                });
                host.Quit();
            }

            bool same = player.FirstMismatch == null;
            Console.WriteLine(same
                ? $"Replay matches so far: {player.Frame} of {player.TotalFrames} frames played, {player.HashesChecked} hashes equal"
                : "Replay DIFFERS: " + player.FirstMismatch!.Describe());
            return same ? 0 : ReplayDiffers;
        }
        finally
        {
            try
            {
                Directory.Delete(playDir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The replay's folder \"{playDir}\" could not be removed: {e.Message}");
            }
        }
    }

    private static int RunWindow(ContentLibrary content, string dataDir, GameOptions options, Func<GameOptions, GameHost, IFrameObserver?>? observe)
    {
        if (!DesktopRunner.DisplayAvailable(out var why))
        {
            Log.Error(why);
            return 5;
        }

        using var host = new GameHost(content);
        var check = host.AddService(new ContentCheck(content, StartupScene));
        HostSetup.InstallServices(host, dataDir, headless: false, input: new RaylibInput());
        RecordCrashes(host);
        AddLevelShortcut(host, options);
        var observer = observe?.Invoke(options, host);

        // Measured runs keep their frames free of the recorder's work.
        var keeper = observer == null ? ReplayKeeper.Start(host, dataDir) : null;
        int code = DesktopRunner.Run(host, new DesktopOptions
        {
            StartScene = StartupScene,
            DataDir = dataDir,
            ScreenshotAfter = options.ScreenshotAfter,
            ScreenshotPath = options.ScreenshotPath,
            QuitAfter = options.QuitAfter,
            BugReport = keeper?.Reports is { } reports ? (how, shot, facts) => reports.Write(how, shot, facts) : null,

            TargetFps = observer is { Uncapped: true } ? 0 : 60,
            Observer = observer,
        });

        // The runner quits the host as its loop ends; this quits one whose window never opened.
        host.Quit();
        check.Finish(host);
        return check.Problem != null ? 3 : code;
    }

    // An exception nothing caught is written down before the process ends; it goes out with the next start.
    private static void RecordCrashes(GameHost host) =>
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception exception && host.GetService<FaultRecorder>() is { } faults)
            {
                faults.RecordCrash(exception);
                Log.Error($"The game stopped on an exception nothing caught: {exception.GetType().Name}: {exception.Message}");
            }

            // The same, with the replay so far, as a bug report the player can send.
            if (e.ExceptionObject is Exception crashed && host.GetService<BugReporter>() is { } reporter)
            {
                reporter.Write("crash", null, host.Headless ? "headless" : "the window (no screenshot after a crash)", crashed);
            }
        };

    /// <summary>The levels are the gameplay scene's records, as many as the plans wrote; null when the scene cannot say.</summary>
    private static int? LevelCount(ContentLibrary content)
    {
        try
        {
            return content.GetScene(SceneNames.GamePlay).ListLength(typeof(GamePlayHandler), nameof(GamePlayHandler.level));
        }
        catch (SceneLoadException)
        {
            // Reported as broken content when the scene is loaded.
            return null;
        }
    }

    private static void AddLevelShortcut(GameHost host, GameOptions options)
    {
        if (options.Level is { } level)
        {
            host.AddService(new LevelShortcut(level));
        }
    }

    private static int RunHeadless(ContentLibrary content, string dataDir, GameOptions options)
    {
        double seconds = options.Seconds;
        var host = new GameHost(content) { Headless = true };
        HostSetup.InstallServices(host, dataDir, headless: true);
        host.AddService(new ContinueOfferTimeout());
        AddLevelShortcut(host, options);
        RecordCrashes(host);
        var recorder = options.RecordPath != null ? GameReplays.Record(host, "headless", helpers: [ContinueOfferTimeout.Name]) : null;
        if (recorder != null)
        {
            host.AddService(new BugReporter(host, recorder, dataDir));
        }
        host.LoadScene(StartupScene);
        const float step = 1f / 60f;
        double end = seconds;
        double stillFrom = host.Clock.RealTime;
        double stillAt = host.Clock.Time;
        while (host.Clock.Time < end - 1e-6 && host.Clock.RealTime < end * 20_000 && host.RunOneFrame(step))
        {
            if (options.CrashAfter is { } crash && host.Clock.Time >= crash)
            {
                // Outside every hook, so nothing catches it: what a crash record is for.
                throw new InvalidOperationException($"Forced crash after {crash} s of game time (--crash-after).");
            }

            // A result or pause panel stops the game's clock and waits for a player a headless run does not
            // have: without this the run would step millions of frames towards a game time it never reaches.
            if (host.Clock.Time - stillAt >= 1.0)
            {
                stillAt = host.Clock.Time;
                stillFrom = host.Clock.RealTime;
            }
            else if (host.Clock.RealTime - stillFrom >= StandStillSeconds)
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Headless run: the game's clock has stood at {host.Clock.Time:0.###} s for {StandStillSeconds:0} s (a panel waits for a player); the run ends before its {seconds:0.###} s."));
                break;
            }
        }

        // Quit first, so the summary says how the quit left the level run.
        host.Quit();
        if (recorder != null && !SaveReplay(recorder, options.RecordPath!))
        {
            host.Dispose();
            return 4;
        }

        host.Dispose();
        Log.Info($"Headless run ended after {host.Clock.Time:0.###} s of game time ({host.Clock.FrameCount} frames).");
        return 0;
    }

    private static bool SaveReplay(FuseTown.Host.Replay.ReplayRecorder recorder, string path)
    {
        try
        {
            recorder.Save(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The replay could not be written to \"{path}\": {e.Message}");
            return false;
        }
    }

    /// <summary>Adds a helper a recorded run had beside the game.</summary>
    internal static void AddHelper(GameHost host, string name)
    {
        if (name == ContinueOfferTimeout.Name)
        {
            host.AddService(new ContinueOfferTimeout());
        }
        else
        {
            Log.Warning($"Replay: the recording had a helper \"{name}\" this build does not know; it may differ.");
        }
    }

    /// <summary>Exit code of a replay that does not reach the recorded state.</summary>
    public const int ReplayDiffers = 9;

    private static int ReplayHeadless(ContentLibrary content, string path)
    {
        FuseTown.Host.Replay.ReplayFile file;
        try
        {
            file = FuseTown.Host.Replay.ReplayFile.Load(path);
        }
        catch (FuseTown.Host.Replay.ReplayFormatException e)
        {
            Log.Error($"The replay \"{path}\" cannot be played: {e.Message}");
            return 2;
        }

        var outcome = GameReplays.PlayHeadless(content, file, helpers: AddHelper);
        Console.WriteLine(outcome.Matches ? "Replay matches: " + outcome.Describe() : "Replay DIFFERS: " + outcome.Describe());
        return outcome.Matches ? 0 : ReplayDiffers;
    }
}
