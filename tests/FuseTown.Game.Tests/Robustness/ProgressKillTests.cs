using System.Globalization;
using System.Text.Json;
using FuseTown.Game.Core;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Robustness;

/// <summary>
/// A game killed at random moments while it saves its progress: the progress on disk is always the last
/// one saved or the one being saved, whole, and the next run loads it.
/// </summary>
public sealed class ProgressKillTests : IDisposable
{
    private const int Lanes = 4;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fusetown-progress-kill-" + Guid.NewGuid().ToString("N"));

    public ProgressKillTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Each lane is one player's data folder, killed over and over; the lanes run side by side.
    [Theory]
    [InlineData("gamedata-flush", 60, 11)]
    [InlineData("gamedata-timer", 40, 12)]
    public async Task A_save_killed_at_any_moment_leaves_the_old_or_the_new_progress(string mode, int kills, int seed)
    {
        var lanes = Enumerable.Range(0, Lanes).Select(lane => Lane(mode, kills / Lanes, seed * 100 + lane, Path.Combine(_folder, $"{mode}-{lane}", "prefs.json")));

        var reached = await Task.WhenAll(lanes);

        Assert.All(reached, n => Assert.True(n > 0, "a lane never got a save to disk"));
    }

    private static async Task<int> Lane(string mode, int rounds, int seed, string prefs)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
        var random = new Random(seed);
        int onDisk = 0;
        for (int round = 0; round < rounds; round++)
        {
            using var probe = GameSaveProbe.Start(prefs, mode);
            var stderr = probe.StandardError.ReadToEndAsync();

            // The child's data manager loaded the record of the last run, whole.
            string? ready;
            try
            {
                ready = await probe.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            }
            catch (TimeoutException)
            {
                ready = "(nothing within 60 s)";
            }

            if (ready != $"ready {onDisk}")
            {
                probe.Kill();
                Assert.Fail($"{prefs} round {round}: expected \"ready {onDisk}\", got \"{ready}\"; stderr: {await stderr}");
            }

            await Task.Delay(random.Next(1, 50));
            if (round == rounds - 1 && onDisk == 0)
            {
                // A loaded machine can starve the save through every short round; the last round waits for
                // a first save so each lane always kills a game that has saved.
                await WaitForProgress(prefs);
            }

            probe.Kill();
            await probe.WaitForExitAsync();

            // "saving N;" comes before the save of N starts; "saved N;" once the flush returned.
            int saving = onDisk, saved = onDisk;
            while (await probe.StandardOutput.ReadLineAsync() is { } line)
            {
                if (Counter(line, "saving ") is int s)
                {
                    saving = s;
                }
                else if (Counter(line, "saved ") is int d)
                {
                    saved = d;
                }
            }

            int before = onDisk;
            onDisk = ReadProgress(prefs, $"{prefs} round {round}");
            int lowest = mode == "gamedata-flush" ? saved : before;
            Assert.True(onDisk >= lowest && onDisk <= saving, $"{prefs} round {round}: the file holds {onDisk}; it must be between {lowest} and {saving}");
        }

        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(prefs)!, "prefs.json.broken-*"));
        return onDisk;
    }

    private static async Task WaitForProgress(string prefs)
    {
        for (int i = 0; i < 3000 && !(File.Exists(prefs) && File.ReadAllText(prefs).Contains(PersistentDataManager.StoreKey, StringComparison.Ordinal)); i++)
        {
            await Task.Delay(10);
        }
    }

    private static int? Counter(string line, string prefix) =>
        line.StartsWith(prefix, StringComparison.Ordinal) && line.EndsWith(';')
            ? int.Parse(line.AsSpan(prefix.Length, line.Length - prefix.Length - 1), CultureInfo.InvariantCulture)
            : null;

    // The whole store file must parse and its progress must be one of the probe's records, every field of it.
    private static int ReadProgress(string prefs, string where)
    {
        if (!File.Exists(prefs))
        {
            return 0;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
        }
        catch (JsonException e)
        {
            Assert.Fail($"{where}: the store file is torn ({e.Message})");
            throw;
        }

        using var owned = doc;
        Assert.False(doc.RootElement.TryGetProperty(PersistentDataManager.UnreadableKey, out _), $"{where}: a load found unreadable progress");
        if (!doc.RootElement.TryGetProperty(PersistentDataManager.StoreKey, out var stored))
        {
            return 0;
        }

        Assert.True(GameDataJson.TryRead(stored.GetString(), out var record, out var error), $"{where}: {error}");
        int n = record!.LevelCompleted;
        Assert.Equal(GameSaveProbe.Expected(n), (record.LevelCompleted, record.Coins, record.TotalScores, record.PlayerName, record.SetPlayerName));
        return n;
    }
}
