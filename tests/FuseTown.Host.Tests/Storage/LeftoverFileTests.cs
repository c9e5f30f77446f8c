using FuseTown.Host.Platform;
using FuseTown.Host.Storage;

namespace FuseTown.Host.Tests.Storage;

/// <summary>What a killed run leaves in the data folder, and what someone else planted there.</summary>
public sealed class LeftoverFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fusetown-leftover-").FullName;

    [Fact]
    public void Save_temporaries_of_a_killed_run_go_at_the_next_start_and_nothing_else_does()
    {
        string prefs = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefs, """{"a":"1"}""");
        string[] leftovers = [$".prefs.json.{Guid.NewGuid():N}.tmp", $".prefs.json.{Guid.NewGuid():N}.tmp"];
        foreach (string name in leftovers)
        {
            File.WriteAllBytes(Path.Combine(_dir, name), new byte[5000]);
        }

        string[] kept = [".prefs.json.notours.tmp", "notes.tmp", $".other.json.{Guid.NewGuid():N}.tmp", "prefs.json.bak"];
        foreach (string name in kept)
        {
            File.WriteAllText(Path.Combine(_dir, name), "keep");
        }

        using var store = new PreferenceStore(prefs);

        Assert.Equal("1", store.GetString("a"));
        Assert.All(leftovers, name => Assert.False(File.Exists(Path.Combine(_dir, name)), name));
        Assert.All(kept, name => Assert.True(File.Exists(Path.Combine(_dir, name)), name));
    }

    [Fact]
    public void A_lock_file_planted_as_a_link_is_not_followed()
    {
        string outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(outside);
        string target = Path.Combine(outside, "victim");
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.CreateSymbolicLink(Path.Combine(data, DataFolder.LockFileName), target);

        using (var folder = DataFolder.Open(data, out string problem, out int code))
        {
            Assert.True(folder is not null, problem);
            Assert.Equal(0, code);
        }

        Assert.False(File.Exists(target));
        Assert.Null(new FileInfo(Path.Combine(data, DataFolder.LockFileName)).LinkTarget);

        // A second copy is still told the folder is held.
        using var first = DataFolder.Open(data, out _, out _);
        Assert.NotNull(first);
        Assert.Null(DataFolder.Open(data, out _, out int second));
        Assert.Equal(DataFolder.AlreadyRunningCode, second);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
