using System.Text.Json;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Tests.Storage;

public sealed class PreferenceStoreKillTests : IDisposable
{
    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("flush", 24, 1)]
    [InlineData("debounce", 12, 2)]
    public async Task A_store_killed_at_random_moments_always_leaves_a_whole_old_or_new_file(string mode, int rounds, int seed)
    {
        var prefs = _folder.File("prefs.json");
        var random = new Random(seed);
        int onDisk = 0;

        for (int round = 0; round < rounds; round++)
        {
            using var probe = SaveProbeProcess.Start(prefs, mode);
            var stderr = probe.StandardError.ReadToEndAsync();

            // The child reports the counter it loaded: the last file was read whole.
            var ready = await probe.StandardOutput.ReadLineAsync();
            if (ready != $"ready {onDisk}")
            {
                probe.Kill();
                Assert.Fail($"round {round}: expected \"ready {onDisk}\", got \"{ready}\"; stderr: {await stderr}");
            }

            await Task.Delay(random.Next(1, 40));
            if (round == rounds - 1 && onDisk == 0)
            {
                // A loaded machine can starve the store's timer through every short round; the last round
                // waits for a first write so the test always kills a store that has saved.
                await WaitForFile(prefs);
            }

            probe.Kill();
            await probe.WaitForExitAsync();

            // Every "saved N" line means Flush returned: N (or later) must be on disk.
            int confirmed = onDisk;
            while (await probe.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line.StartsWith("saved ", StringComparison.Ordinal))
                {
                    confirmed = int.Parse(line["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                }
            }

            onDisk = ReadCounter(prefs, round, onDisk);
            Assert.True(onDisk >= confirmed, $"round {round}: file holds {onDisk}, but {confirmed} was confirmed saved");
        }

        Assert.True(onDisk > 0, "the probe never got a save done");
        Assert.Empty(Directory.GetFiles(_folder.Path, "prefs.json.broken-*"));
    }

    private static async Task WaitForFile(string path)
    {
        for (int i = 0; i < 3000 && !File.Exists(path); i++)
        {
            await Task.Delay(10);
        }
    }

    private static int ReadCounter(string prefs, int round, int before)
    {
        if (!File.Exists(prefs))
        {
            // Only possible while no write has ever reached the disk.
            Assert.True(before == 0, $"round {round}: the file disappeared");
            return 0;
        }

        using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
        var root = doc.RootElement;
        Assert.Equal(SaveProbeProcess.FixedValue, root.GetProperty("fixed").GetString());
        if (!root.TryGetProperty("state", out var state))
        {
            return 0;
        }

        Assert.True(SaveProbeProcess.TryParseState(state.GetString()!, out var counter), $"round {round}: torn state");
        return counter;
    }
}
