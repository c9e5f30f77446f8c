using System.Globalization;
using FuseTown.Game.Core;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Replay;
using FuseTown.Host.Settings;

namespace FuseTown;

/// <summary>
/// Records a window session from its boot and, as each level run ends, writes the replay of the session up
/// to there into the data folder's replays/, keeping the newest <see cref="Kept"/>. The file is packed and
/// written beside the game's thread; quitting waits for a write still going.
/// </summary>
internal sealed class ReplayKeeper : IHostService
{
    public const int Kept = 20;

    private readonly ReplayRecorder _recorder;
    private readonly string _folder;
    private readonly List<Task> _writing = [];

    private ReplayKeeper(ReplayRecorder recorder, string folder)
    {
        _recorder = recorder;
        _folder = folder;
    }

    public ReplayRecorder Recorder => _recorder;

    public BugReporter? Reports { get; private set; }

    public static string FolderOf(string dataDir) => Path.Combine(dataDir, "replays");

    /// <summary>Starts recording; each run's end asks the "record replays" setting whether to keep it.</summary>
    public static ReplayKeeper Start(GameHost host, string dataDir)
    {
        var keeper = new ReplayKeeper(GameReplays.Record(host, "window"), FolderOf(dataDir));
        keeper.Reports = host.AddService(new BugReporter(host, keeper._recorder, dataDir));
        host.GetService<GameReplayState>()!.RunEnded += keeper.Keep;
        host.AddService(keeper);
        return keeper;
    }

    public void Shutdown(GameHost host)
    {
        // The run the quit ends is written before waiting.
        host.GetService<GameReplayState>()?.Finish(host);
        Task[] pending;
        lock (_writing)
        {
            pending = [.. _writing];
        }

        if (pending.Length > 0 && !Task.WaitAll(pending, TimeSpan.FromSeconds(10)))
        {
            Log.Warning("A replay was still being written when the game quit.");
        }
    }

    private void Keep(GameHost host, ReplaySummary summary)
    {
        if (host.GetService<SettingsService>()?.Settings.RecordReplays == false)
        {
            Log.Info("The level run is not kept as a replay (the \"record replays\" setting is off).");
            return;
        }

        var records = _recorder.RecordsCopy();
        var header = _recorder.Header;
        string name = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-level{Math.Max(summary.Level, 0):00}-{summary.Result}{ReplayFile.Extension}");
        string path = Path.Combine(_folder, name);
        var task = Task.Run(() => Write(path, header, records, summary));
        lock (_writing)
        {
            _writing.RemoveAll(t => t.IsCompleted);
            _writing.Add(task);
        }
    }

    private void Write(string path, ReplayHeader header, byte[] records, ReplaySummary summary)
    {
        try
        {
            ReplayFile.Save(path, header, records, summary);
            Log.Info($"Replay of the level run written to \"{path}\" ({summary.Describe()}, {new FileInfo(path).Length / 1024.0:0.0} KB).");
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replay could not be written to \"{path}\": {e.Message}");
        }
    }

    // The newest files are kept; names start with the time, so they sort by age.
    private void Prune()
    {
        lock (_writing)
        {
            var files = Directory.GetFiles(_folder, "*" + ReplayFile.Extension).Order(StringComparer.Ordinal).ToList();
            for (int i = 0; i < files.Count - Kept; i++)
            {
                try
                {
                    File.Delete(files[i]);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"The old replay \"{files[i]}\" could not be removed: {e.Message}");
                }
            }
        }
    }
}
