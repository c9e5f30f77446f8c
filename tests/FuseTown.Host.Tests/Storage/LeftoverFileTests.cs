/*
 * Prepares folders with leftover files, a planted link or a blocking file, opens PreferenceStore
 * or DataFolder on them, and checks what is on disk afterwards and which code and message come
 * back. xUnit builds a new instance for each test, so _dir is a temporary folder of that test
 * alone. A test's using locals are released when its method returns, before Dispose deletes the
 * folder, so no store or lock is still open in it by then.
 */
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
        // A temporary's name is a dot, the preference file's name, a GUID as 32 hex digits without
        // dashes, and .tmp.
        string[] leftovers = [$".prefs.json.{Guid.NewGuid():N}.tmp", $".prefs.json.{Guid.NewGuid():N}.tmp"];
        foreach (string name in leftovers)
        {
            File.WriteAllBytes(Path.Combine(_dir, name), new byte[5000]);
        }

        // Each name misses the pattern in one way: no GUID, no prefix, another file's name, or a
        // different ending. A looser match would delete files the store did not make.
        string[] kept = [".prefs.json.notours.tmp", "notes.tmp", $".other.json.{Guid.NewGuid():N}.tmp", "prefs.json.bak"];
        foreach (string name in kept)
        {
            File.WriteAllText(Path.Combine(_dir, name), "keep");
        }

        // Opening the store is enough to clear the leftovers; nothing is saved first.
        using var store = new PreferenceStore(prefs);

        Assert.Equal("1", store.GetString("a"));
        Assert.All(leftovers, name => Assert.False(File.Exists(Path.Combine(_dir, name)), name));
        Assert.All(kept, name => Assert.True(File.Exists(Path.Combine(_dir, name)), name));
    }

    [Fact]
    public void A_lock_file_planted_as_a_link_is_not_followed()
    {
        // The target is never created, so the link dangles. Opening the lock through it would
        // create "victim", which is what the check on target looks for.
        string outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(outside);
        string target = Path.Combine(outside, "victim");
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.CreateSymbolicLink(Path.Combine(data, DataFolder.LockFileName), target);

        // The block releases the folder before it is opened again below; otherwise that later open
        // would be refused as a second copy.
        using (var folder = DataFolder.Open(data, out string problem, out int code))
        {
            Assert.True(folder is not null, problem);
            Assert.Equal(0, code);
        }

        Assert.False(File.Exists(target));
        // LinkTarget is null for anything that is not a link, so the planted link no longer stands
        // at the lock's path.
        Assert.Null(new FileInfo(Path.Combine(data, DataFolder.LockFileName)).LinkTarget);

        // A second copy is still told the folder is held.
        using var first = DataFolder.Open(data, out _, out _);
        Assert.NotNull(first);
        Assert.Null(DataFolder.Open(data, out _, out int second));
        Assert.Equal(DataFolder.AlreadyRunningCode, second);
    }

    [Fact]
    public void A_refusal_reads_as_before_in_English_and_wholly_in_German_the_systems_reason_kept()
    {
        string data = Path.Combine(_dir, "held");
        // The folder does not exist yet; opening it creates it. The handle has to stay open,
        // because the refusal below comes from its lock, which holds even within one process.
        using var first = DataFolder.TryOpen(data, out _, out _);
        Assert.NotNull(first);
        Assert.Null(DataFolder.TryOpen(data, out var held, out _));
        Assert.Equal($"Fuse Town is already running with the data folder {data}. Close the other copy first; this one changes nothing.", held!.In(FuseTown.Host.Localization.Language.English));
        Assert.Equal($"Fuse Town läuft schon mit dem Datenordner {data}. Schließ zuerst das andere Fenster; dieses ändert nichts.", held.In(FuseTown.Host.Localization.Language.German));

        // A file where the folder should be.
        string file = Path.Combine(_dir, "file");
        // A folder cannot be made below an ordinary file. The message has to name that file as the
        // obstacle, not only the folder that was asked for.
        File.WriteAllText(file, "x");
        Assert.Null(DataFolder.Open(Path.Combine(file, "data"), out string problem, out int code));
        Assert.Equal(DataFolder.CannotUseCode, code);
        Assert.Equal($"Fuse Town cannot make its data folder {Path.Combine(file, "data")}: {file} is a file, not a folder. Move it away, or set FUSETOWN_DATA_DIR to another folder.", problem);
        Assert.Null(DataFolder.TryOpen(Path.Combine(file, "data"), out var inTheWay, out _));
        Assert.StartsWith("Fuse Town kann seinen Datenordner ", inTheWay!.In(FuseTown.Host.Localization.Language.German), StringComparison.Ordinal);

        // A refused permission is put in the player's words inside the player's sentence.
        var denied = new FuseTown.Host.Localization.PlayerText("start.cannot_write", ("path", "/x"), ("reason", new FuseTown.Host.Localization.PlayerText("start.permission_denied")));
        // The reason is itself a PlayerText, so it is rendered in the language asked of the outer
        // sentence; a plain string would stay in one language.
        Assert.Equal("Fuse Town cannot write in its data folder /x: permission denied. Set FUSETOWN_DATA_DIR to a folder you can write to.", denied.In(FuseTown.Host.Localization.Language.English));
        Assert.Contains(": keine Berechtigung.", denied.In(FuseTown.Host.Localization.Language.German), StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
