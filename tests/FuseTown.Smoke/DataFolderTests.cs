/*
 * Starts the game as a separate process on scratch data folders and judges it from outside, by
 * exit code, stderr and the files it leaves. A folder that cannot be made must give exit code 6
 * and one already held by another copy 7, while a full disk under the log or a dead stderr must
 * still end in 0. The second-copy tests start a long-running first copy and poll for a file it
 * writes before launching the next. The window tests also pass a virtual display and check the
 * notice's screenshot. Each Scratch is declared first, so it is disposed after the processes using
 * it.
 */
namespace FuseTown.Smoke;

/// <summary>
/// The real executable against data folders it cannot use, disks that fill up, a broken stderr and a
/// second copy: it says what is wrong in one line and ends with a code of its own, or plays on, but never
/// dies of an unhandled exception.
/// </summary>
public sealed class DataFolderTests
{
    /// <summary>How each folder is broken, and a piece of the line that must say why.</summary>
    public static TheoryData<string, string> UnusableFolders => new()
    {
        { "names a file", "is a file, not a folder" },
        { "lies below a file", "is a file, not a folder" },
        { "has a parent no one may write in", "permission denied" },
        { "is a link to a folder that cannot be made", "Fuse Town cannot make its data folder" },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void A_data_folder_that_cannot_be_made_gets_one_clear_line_and_exit_code_6(string how, string why)
    {
        using var scratch = new Scratch();
        string blocker = Path.Combine(scratch.Dir, "blocker");
        File.WriteAllText(blocker, "keep me");
        // The /sys and /proc paths lie in kernel file systems where an ordinary folder cannot be
        // created, and the GUID keeps the name from existing already. The default arm serves the
        // link row, so a new row needs its own arm or it silently tests the link again.
        string dataDir = how switch
        {
            "names a file" => blocker,
            "lies below a file" => Path.Combine(blocker, "fusetown"),
            "has a parent no one may write in" => "/sys/fusetown-" + Guid.NewGuid().ToString("N"),
            _ => Link(scratch, "/proc/fusetown-" + Guid.NewGuid().ToString("N")),
        };

        using var game = HeadlessGame.Run(dataDir, ["--headless", "--seconds", "2"]);

        Assert.Equal(6, game.ExitCode);
        // Dropping empty entries removes the piece after the final newline, so Assert.Single fails
        // on a second message or a stack trace.
        var lines = game.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("[error] Fuse Town cannot", line, StringComparison.Ordinal);
        Assert.Contains(dataDir, line, StringComparison.Ordinal);
        Assert.Contains(why, line, StringComparison.Ordinal);
        // The file in the way must survive: reporting the problem may not replace or empty it.
        Assert.Equal("keep me", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_full_disk_under_the_log_file_does_not_crash_the_run()
    {
        using var scratch = new Scratch();
        string data = scratch.Sub("data");
        Directory.CreateDirectory(Path.Combine(data, "logs"));
        // /dev/full can be opened but refuses writes with "no space left", so the log fails while
        // being written, not while being opened. The link must exist before the game starts.
        File.CreateSymbolicLink(Path.Combine(data, "logs", "game.log"), "/dev/full");

        using var game = HeadlessGame.Run(data, ["--headless", "--seconds", "10"]);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Stderr}");
        Assert.DoesNotContain("Unhandled exception", game.Stderr, StringComparison.Ordinal);
        Assert.Contains("Headless run ended after 10", game.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_stderr_leaves_the_log_file_whole()
    {
        using var scratch = new Scratch();
        string data = scratch.Sub("data");

        // Here stderr is the full device, so the evidence has to come from the log file instead of
        // game.Stderr.
        using var game = HeadlessGame.Run(data, ["--headless", "--seconds", "3"], shell: "2>/dev/full");

        Assert.Equal(0, game.ExitCode);
        string log = File.ReadAllText(Path.Combine(data, "logs", "game.log"));
        Assert.Contains("[info] Analytics: initialised", log, StringComparison.Ordinal);
        Assert.Contains("Headless run ended after 3", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_the_game_is_running_and_touches_nothing()
    {
        using var scratch = new Scratch();
        string data = scratch.Sub("data");
        string prefs = Path.Combine(data, "prefs.json");
        // The progress is a JSON text stored as a string inside the outer JSON, hence the escaped
        // quotes.
        File.WriteAllText(prefs, """{"GameData": "{\"LevelCompleted\":6,\"Coins\":800,\"TotalScores\":9000,\"PlayerName\":\"Sam\",\"SetPlayerName\":true,\"name\":\"GameData\"}"}""");
        using var first = HeadlessGame.Start(data, ["--headless", "--seconds", "1000000"]);
        string log = Path.Combine(data, "logs", "game.log");
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        // Waits until the first copy has logged this start-up line, so that its early writes are
        // not mistaken for the second copy's. An early exit or the one-minute limit also ends the
        // wait.
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("Analytics: initialised", StringComparison.Ordinal)) && DateTime.UtcNow < until && !first.HasExited)
        {
            Thread.Sleep(100);
        }

        Assert.False(first.HasExited, "the first copy ended\n" + first.Stderr);
        var before = Snapshot(data);
        string stored = File.ReadAllText(prefs);

        using var second = HeadlessGame.Run(data, ["--headless", "--seconds", "2"]);

        Assert.Equal(7, second.ExitCode);
        Assert.Equal($"[error] Fuse Town is already running with the data folder {data}. Close the other copy first; this one changes nothing.", second.Stderr.Trim());
        Assert.False(first.HasExited);
        var after = Snapshot(data);
        // Comparing the names first makes an added or missing file show up by itself, before
        // lengths and write times are compared.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.Equal(before, after);
        Assert.Equal(stored, File.ReadAllText(prefs));
        // Snapshot skips the log, so this separately checks that the second copy did not write its
        // refusal into the first one's log.
        Assert.DoesNotContain("already running", File.ReadAllText(log), StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_second_copy_in_a_window_says_so_in_its_window_and_exits()
    {
        using var scratch = new Scratch();
        string data = scratch.Sub("data");
        using var first = HeadlessGame.Start(data, ["--headless", "--seconds", "1000000"]);
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        // The lock file is enough to wait for here, since this test compares no other files.
        while (!File.Exists(Path.Combine(data, "fusetown.lock")) && DateTime.UtcNow < until)
        {
            Thread.Sleep(100);
        }

        using var display = VirtualDisplay.Start();
        string shot = Path.Combine(KeptShots() ?? scratch.Dir, "already-running.png");
        using var second = HeadlessGame.Run(data, ["--screenshot-after", "1", shot, "--quit-after", "2"], display: display);

        Assert.Equal(7, second.ExitCode);
        Assert.True(File.Exists(shot), "the notice window took no picture\n" + second.Stderr);
        var png = PngImage.Load(shot);
        // A blank window would also produce a picture; more than 20 colours shows that something
        // was drawn in it.
        Assert.True(png.DistinctColours() > 20, "the notice is nearly one colour");
    }

    [WindowFact]
    public void A_data_folder_that_cannot_be_made_is_explained_in_a_window()
    {
        using var scratch = new Scratch();
        string blocker = Path.Combine(scratch.Dir, "blocker");
        File.WriteAllText(blocker, "keep me");
        using var display = VirtualDisplay.Start();
        string shot = Path.Combine(KeptShots() ?? scratch.Dir, "data-folder-is-a-file.png");

        using var game = HeadlessGame.Run(blocker, ["--screenshot-after", "1", shot, "--quit-after", "2"], display: display);

        Assert.Equal(6, game.ExitCode);
        Assert.True(File.Exists(shot), "the notice window took no picture\n" + game.Stderr);
        Assert.Equal("keep me", File.ReadAllText(blocker));
    }

    /// <summary>
    /// An unset or empty variable gives null, and callers then use the scratch folder. FullName
    /// makes the path absolute, so it does not depend on the game's working folder.
    /// </summary>
    private static string? KeptShots() => Environment.GetEnvironmentVariable("FUSETOWN_SMOKE_SHOTS") is { Length: > 0 } dir ? Directory.CreateDirectory(dir).FullName : null;

    private static string Link(Scratch scratch, string target)
    {
        // The target need not exist for the link to be made. The link's own path is returned
        // because the error line must name the folder as it was given.
        string link = Path.Combine(scratch.Dir, "data-link");
        File.CreateSymbolicLink(link, target);
        return link;
    }

    /// <summary>
    /// Leaves out the game log and events.jsonl, which a running first copy may still extend.
    /// Tuples compare by value, so two snapshots are equal when paths, lengths and write times all
    /// agree.
    /// </summary>
    private static Dictionary<string, (long Length, DateTime Written)> Snapshot(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(Path.Combine("logs", "game.log"), StringComparison.Ordinal) && !f.EndsWith("events.jsonl", StringComparison.Ordinal))
            .ToDictionary(f => f, f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)));
}
