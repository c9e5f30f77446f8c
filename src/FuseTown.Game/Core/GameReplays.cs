using FuseTown.Host.Diagnostics;
using FuseTown.Host.Hosting;
using FuseTown.Host.Objects;
using FuseTown.Host.Platform;
using FuseTown.Host.Replay;
using FuseTown.Host.Scenes;
using FuseTown.Host.Settings;
using FuseTown.Host.Storage;

namespace FuseTown.Game.Core;

/// <summary>Recording a run of the game and playing one back headless, the same way for the executable and the tests.</summary>
public static class GameReplays
{
    /// <summary>
    /// Starts recording a host that has its services (and a level shortcut, if any) and no scene yet.
    /// </summary>
    /// <param name="helpers">Names of helpers the run has beside the game, for playback to add the same.</param>
    public static ReplayRecorder Record(GameHost host, string source, int? seed = null, IEnumerable<string>? helpers = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        GameReplayState.Install(host);
        var header = new ReplayHeader
        {
            Source = source,
            StartLevel = host.GetService<LevelShortcut>()?.Level ?? -1,
            Settings = host.GetService<SettingsService>()?.Settings.Describe() ?? string.Empty,
        };
        header.Helpers.AddRange(helpers ?? []);
        var recorder = ReplayRecorder.Install(host, header, seed);
        var state = host.GetService<GameReplayState>()!;
        var started = state.RunStarted;
        state.RunStarted = (h, level) =>
        {
            recorder.Mark($"level {level} begins");
            started?.Invoke(h, level);
        };
        return recorder;
    }

    /// <summary>Writes the replay's stored preferences as a data folder's prefs.json, for the run that plays it.</summary>
    public static void WritePrefs(ReplayFile file, string dataDir)
    {
        ArgumentNullException.ThrowIfNull(file);
        Directory.CreateDirectory(dataDir);
        using var store = new PreferenceStore(Path.Combine(dataDir, "prefs.json"), TimeSpan.Zero);
        foreach (var (k, v) in file.Header.Prefs)
        {
            store.SetString(k, v);
        }

        store.Flush();
    }

    /// <summary>
    /// Builds a host for playing <paramref name="file"/> in <paramref name="dataDir"/> (which gets the replay's
    /// preferences): services, the level shortcut the recording had, the player. The caller loads the start-up scene.
    /// </summary>
    /// <param name="helpers">Adds the helpers the recording names (<see cref="ReplayHeader.Helpers"/>), after the services.</param>
    public static ReplayPlayer Prepare(GameHost host, ReplayFile file, string dataDir, Func<ReplayInput, HostServices>? install = null, Action<GameHost, string>? helpers = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(file);
        WritePrefs(file, dataDir);
        var input = new ReplayInput();
        if (install != null)
        {
            install(input);
        }
        else
        {
            HostSetup.InstallServices(host, dataDir, headless: host.Headless, input: input);
        }

        foreach (var name in file.Header.Helpers)
        {
            if (helpers == null)
            {
                Log.Warning($"Replay: the recording had the helper \"{name}\", which this player cannot add; it may differ.");
            }
            else
            {
                helpers(host, name);
            }
        }

        if (file.Header.StartLevel >= 0)
        {
            host.AddService(new LevelShortcut(file.Header.StartLevel));
        }

        GameReplayState.Install(host);
        return ReplayPlayer.Install(host, file, input);
    }

    /// <summary>
    /// Plays a replay headless from boot to its last frame in a data folder of its own, checking every hash.
    /// <paramref name="configure"/> runs once the services are in (a test that changes the game on purpose).
    /// </summary>
    /// <param name="recordHashesInto">Gets the replay's records again with the hashes this build reaches (<see cref="ReplayPlayer.RecordHashesAgain"/>).</param>
    public static ReplayOutcome PlayHeadless(ContentLibrary content, ReplayFile file, Action<GameHost>? configure = null, Action<GameHost, string>? helpers = null, ByteWriter? recordHashesInto = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        string dataDir = Path.Combine(Path.GetTempPath(), "fusetown-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            ReplaySummary summary;
            ReplayPlayer player;
            using (var host = new GameHost(content) { Headless = true })
            {
                player = Prepare(host, file, dataDir, helpers: helpers);
                if (recordHashesInto != null)
                {
                    player.RecordHashesAgain(recordHashesInto);
                }

                configure?.Invoke(host);
                host.LoadScene(SceneNames.Startup);
                while (player.BeginFrame(host, out float delta) && host.RunOneFrame(delta))
                {
                    player.EndFrame();
                }

                player.EndFrame();

                // Summed up as the recording was: after the quit that ended it, which ends the level run.
                host.Quit();
                summary = ReplayProbes.For(host).Summarize(host);
            }

            var outcome = new ReplayOutcome(player.Frame, player.HashesChecked, player.FirstMismatch, file.Summary, summary);
            Log.Info("Replay: " + outcome.Describe());
            return outcome;
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>
    /// A run played by hand cannot be played again by a command, but its input can: plays the replay headless
    /// and gives it back with the same header, input and notes, the hashes of the state this build reaches and
    /// the summary the run now ends with (compare it with the recorded one before keeping the file).
    /// </summary>
    public static (byte[] Bytes, ReplayOutcome Outcome) RecordHashesAgain(ContentLibrary content, ReplayFile file, Action<GameHost>? configure = null, Action<GameHost, string>? helpers = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        var records = new ByteWriter(file.Records.Length + 4096);
        var outcome = PlayHeadless(content, file, configure, helpers, records);
        file.Header.Build = GameVersion.Current;
        return (ReplayFile.ToBytes(file.Header, records.Written, outcome.Replayed), outcome);
    }
}
