/*
 * Runs the game on a prefs.json with one bad byte inside the player's name, and checks what is
 * kept and what is reported. Damaged builds the file for both tests. The headless run compares the
 * rewritten prefs and the copy set aside, while the window run looks for a notice in the output
 * and a screenshot on disk.
 */
using System.Text;
using System.Text.Json;

namespace FuseTown.Smoke;

/// <summary>The real executable over a damaged prefs.json: the progress that can be read survives the run.</summary>
public sealed class SavedProgressTests
{
    /// <summary>
    /// The two cases fail at different levels: a raw NUL is valid UTF-8 but not allowed inside a
    /// JSON string, while 0xFF can't occur in UTF-8 at all.
    /// </summary>
    public static TheoryData<string, byte> BadBytes => new()
    {
        { "a NUL", 0x00 },
        { "a byte that is not UTF-8", 0xFF },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void One_bad_byte_in_the_name_costs_only_that_byte(string what, byte bad)
    {
        using var scratch = new Scratch();
        string data = scratch.Sub("data");
        byte[] original = Damaged(bad);
        File.WriteAllBytes(Path.Combine(data, "prefs.json"), original);

        using var game = HeadlessGame.Run(data, ["--headless", "--seconds", "12"]);

        Assert.True(game.ExitCode == 0, what + "\n" + game.Stderr);
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        // GameData is a string that itself contains JSON, so it needs a second parse.
        using var progress = JsonDocument.Parse(prefs.RootElement.GetProperty("GameData").GetString()!);
        Assert.Equal(6, progress.RootElement.GetProperty("LevelCompleted").GetInt32());
        Assert.Equal(800, progress.RootElement.GetProperty("Coins").GetInt32());
        // In both cases the bad byte comes back as one U+FFFD, with the letters around it intact.
        Assert.Equal("Sa\uFFFDm", progress.RootElement.GetProperty("PlayerName").GetString());
        Assert.Equal("True", prefs.RootElement.GetProperty("sounds_settings_key").GetString());
        // Exactly one set-aside copy must exist, byte for byte the damaged input.
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(Directory.GetFiles(data, "prefs.json.broken-*"))));
    }

    [WindowFact]
    public void The_player_is_told_in_the_window_when_saved_progress_was_damaged()
    {
        using var scratch = new Scratch();
        using var display = VirtualDisplay.Start();
        string data = scratch.Sub("data");
        File.WriteAllBytes(Path.Combine(data, "prefs.json"), Damaged(0x00));
        // A folder named by the variable outlives the test; the scratch folder is deleted with its
        // screenshot.
        string dir = Environment.GetEnvironmentVariable("FUSETOWN_SMOKE_SHOTS") is { Length: > 0 } kept ? Directory.CreateDirectory(kept).FullName : scratch.Dir;
        string shot = Path.Combine(dir, "damaged-progress-notice.png");

        using var game = GameProcess.Start(display, data, "--screenshot-after", "3", shot, "--quit-after", "4");

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not quit\n" + game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.True(File.Exists(shot), "no screenshot\n" + game.Output);
        Assert.Contains("is damaged", game.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The byte is spliced in between two encoded halves, because encoding a string as UTF-8 could
    /// never produce a lone 0xFF.
    /// </summary>
    private static byte[] Damaged(byte bad) =>
    [
        .. Encoding.UTF8.GetBytes("{\n  \"GameData\": \"{\\\"LevelCompleted\\\":6,\\\"Coins\\\":800,\\\"TotalScores\\\":9000,\\\"PlayerName\\\":\\\"Sa"),
        bad,
        .. Encoding.UTF8.GetBytes("m\\\",\\\"SetPlayerName\\\":true,\\\"name\\\":\\\"GameData\\\"}\",\n  \"sounds_settings_key\": \"True\"\n}"),
    ];
}
