/*
 * Follows the player's record between the preference store and the running game.
 * PersistentDataManager loads the text under "GameData" when the game starts and writes the whole
 * record back on SaveData and at quit, so the tests put their text into the store before booting.
 * They tell three outcomes apart: nothing stored keeps the configured values, readable text
 * replaces all five fields, and unreadable text changes nothing and is set aside at the next save.
 * The outcome is read from the record, the store and the log.
 */
using FuseTown.Game.Core;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Storage;

namespace FuseTown.Game.Tests.Core;

public sealed class PersistenceTests
{
    /// <summary>
    /// The record as configured in the game's content, written out without play. The 1000 coins
    /// tell configured values apart from a freshly constructed record, which has 0.
    /// </summary>
    private const string FirstRunText = """{"LevelCompleted":0,"Coins":1000,"TotalScores":0,"PlayerName":null,"SetPlayerName":false,"name":"GameData"}""";

    [Fact]
    public void First_run_keeps_the_configured_values_and_stores_all_six_keys_at_quit()
    {
        string dataDir;
        using (var game = new GameTestHost())
        {
            dataDir = game.DataDir;
            game.Boot();
            var record = GameManager.instance!.GData!;

            Assert.Contains("Game is played first time. No GameData found.", game.LogSink.Messages(LogLevel.Info));
            Assert.Equal((0, 1000, 0, null, false), Values(record));

            // Nothing has called SaveData, so the text found next was written by quitting.
            game.Headless.Quit();

            Assert.Equal(FirstRunText, game.Prefs.GetString("GameData"));
            Assert.Contains("Saving GameData to the preference store: " + FirstRunText, game.LogSink.Messages(LogLevel.Info));

            // Quit closed the store: the text is on disk, where the next run will find it.
            using var reopened = new PreferenceStore(Path.Combine(dataDir, "prefs.json"));
            Assert.Equal(FirstRunText, reopened.GetString("GameData"));
        }
    }

    [Fact]
    public void Stored_progress_is_loaded_at_start_and_a_name_change_is_saved_whole()
    {
        using var game = new GameTestHost();
        // Every value differs from the configured one, so a field that was not loaded would show.
        game.Prefs.SetString("GameData", """{"LevelCompleted":7,"Coins":350,"TotalScores":12000,"PlayerName":"Ana","SetPlayerName":true,"name":"GameData"}""");
        game.Boot();
        var record = GameManager.instance!.GData!;

        Assert.Equal((7, 350, 12000, "Ana", true), Values(record));
        Assert.Contains("Loading GameData from the preference store.", game.LogSink.Messages(LogLevel.Info));
        Assert.DoesNotContain("Game is played first time. No GameData found.", game.LogSink.Messages(LogLevel.Info));

        // The quotes have to be escaped in the stored text and the accented letter must stay as it
        // is.
        record.PlayerName = "Zoë \"Z\"";
        record.SetPlayerName = true;
        record.Coins = 150;
        // Changes to the record reach the store only through a save. Level 7 and score 12000 were
        // not touched and still appear in the text, as the record is written whole.
        PersistentDataManager.instance!.SaveData();

        const string Saved = """{"LevelCompleted":7,"Coins":150,"TotalScores":12000,"PlayerName":"Zoë \"Z\"","SetPlayerName":true,"name":"GameData"}""";
        Assert.Equal(Saved, game.Prefs.GetString("GameData"));
        Assert.Contains("Saving GameData to the preference store: " + Saved, game.LogSink.Messages(LogLevel.Info));
    }

    /// <summary>
    /// Each row is a stored text followed by the five values expected after loading: levels, coins,
    /// scores, player name and its flag.
    /// </summary>
    public static TheoryData<string, int, int, int, string?, bool> Readable => new()
    {
        // Other order, with the name member that is never read.
        { """{"name":"Other","SetPlayerName":true,"PlayerName":"Bo","TotalScores":3,"Coins":2,"LevelCompleted":1}""", 1, 2, 3, "Bo", true },
        // Extra keys, nested ones too.
        { """{"LevelCompleted":1,"Gems":9,"Coins":2,"TotalScores":3,"Nested":{"a":[1,{"b":null}]},"PlayerName":"Bo","SetPlayerName":true}""", 1, 2, 3, "Bo", true },
        // Other letter case.
        { """{"levelcompleted":1,"COINS":2,"totalScores":3,"playername":"Bo","setPlayerName":true}""", 1, 2, 3, "Bo", true },
        // Blanks and line breaks between tokens.
        { "{ \"LevelCompleted\" : 1 ,\n \"Coins\" : 2 }\n", 1, 2, 0, null, false },
        // Missing keys take the constructed values, not the configured ones (Coins 1000).
        { """{"LevelCompleted":4,"TotalScores":3}""", 4, 0, 3, null, false },
        { "{}", 0, 0, 0, null, false },
        // Numbers written as text, and a name written as a number.
        { """{"Coins":"250","LevelCompleted":"-2","PlayerName":42,"SetPlayerName":"True"}""", -2, 250, 0, "42", true },
        { """{"Coins":-2147483648,"TotalScores":2147483647,"PlayerName":null}""", 0, int.MinValue, int.MaxValue, null, false },
        // Escapes are read back.
        { """{"PlayerName":"a\u00e9\n\u2028\"\\"}""", 0, 0, 0, "aé\n\u2028\"\\", false },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void A_readable_stored_text_replaces_all_five_fields(string stored, int levels, int coins, int scores, string? name, bool nameSet)
    {
        using var game = Boot(stored);

        // A field missing from the text must not keep its configured value: "{}" gives 0 coins,
        // not 1000.
        Assert.Equal((levels, coins, scores, name, nameSet), Values(GameManager.instance!.GData!));
        Assert.Contains("Loading GameData from the preference store.", game.LogSink.Messages(LogLevel.Info));
        // Tolerated oddities such as extra keys or numbers in quotes are not reported as errors.
        Assert.Empty(game.LogSink.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("  null \n")]
    [InlineData(" \t\n")]
    public void Nothing_stored_keeps_the_configured_values(string stored)
    {
        using var game = Boot(stored);

        // The JSON word null and text made only of blanks count as no record, even though the key
        // exists. They lead to the first-run path and not to the error path.
        Assert.Equal((0, 1000, 0, null, false), Values(GameManager.instance!.GData!));
        Assert.Contains("Game is played first time. No GameData found.", game.LogSink.Messages(LogLevel.Info));
        Assert.Empty(game.LogSink.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Each row pairs a stored text with a fragment the error must contain: the kind of fault, the
    /// faulty key or the type found in place of an object. For instance 99999999999 is beyond the
    /// int limit of 2147483647, so the message names "Coins".
    /// </summary>
    [Theory]
    [InlineData("""{"LevelCompleted":5,"Coins":5""", "not valid JSON")]
    [InlineData("""{"LevelCompleted":5,"Coins":5,}""", "not valid JSON")]
    [InlineData("LevelCompleted=5", "not valid JSON")]
    [InlineData("""{"LevelCompleted":5,"Coins":"lots"}""", "\"Coins\"")]
    [InlineData("""{"LevelCompleted":5,"Coins":true}""", "\"Coins\"")]
    [InlineData("""{"LevelCompleted":5,"Coins":null}""", "\"Coins\"")]
    [InlineData("""{"LevelCompleted":5,"Coins":1.5}""", "\"Coins\"")]
    [InlineData("""{"LevelCompleted":5,"Coins":99999999999}""", "\"Coins\"")]
    [InlineData("""{"LevelCompleted":5,"SetPlayerName":1}""", "\"SetPlayerName\"")]
    [InlineData("""{"LevelCompleted":5,"PlayerName":{"first":"Bo"}}""", "\"PlayerName\"")]
    [InlineData("""{"LevelCompleted":5,"PlayerName":"\ud800"}""", "cannot be read")]
    [InlineData("[1,2]", "array")]
    [InlineData("\"GameData\"", "string")]
    [InlineData("17", "number")]
    public void An_unreadable_stored_text_changes_nothing_and_is_kept_aside(string stored, string reason)
    {
        using var game = Boot(stored);

        // Many rows start with a valid LevelCompleted of 5. Finding 0 here shows that reading is
        // all or nothing: no field is applied before the whole text is accepted.
        Assert.Equal((0, 1000, 0, null, false), Values(GameManager.instance!.GData!));
        // One fault gives one error line, even when a text could be faulted in more ways.
        var error = Assert.Single(game.LogSink.Messages(LogLevel.Error));
        Assert.StartsWith("GameData in the preference store could not be read: ", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.DoesNotContain("Loading GameData from the preference store.", game.LogSink.Messages(LogLevel.Info));
        // Loading alone leaves the faulty entry where it was.
        Assert.Equal(stored, game.Prefs.GetString("GameData"));

        // The next save writes the record over the faulty entry; the faulty text stays readable beside it.
        game.Headless.Quit();
        Assert.Equal(FirstRunText, game.Prefs.GetString("GameData"));
        // The copy under UnreadableKey has to be made before the save replaces the entry, or the
        // player's old text would be lost.
        Assert.Equal(stored, game.Prefs.GetString(PersistentDataManager.UnreadableKey));
    }

    [Fact]
    public void A_data_manager_without_a_record_logs_instead_of_failing()
    {
        const string Scene = """
            objects:
              - name: Data
                components:
                  - type: PersistentDataManager
            """;
        using var game = new GameTestHost(GameTestHost.ContentWith(("NoRecord", Scene)));
        game.Headless.LoadScene("NoRecord");
        PersistentDataManager.instance!.SaveData();
        game.Headless.Quit();

        // Three errors for the three times a record is needed: when the scene starts, at the
        // SaveData call and at quit.
        Assert.Equal(3, game.LogSink.Messages(LogLevel.Error).Count(m => m.StartsWith("PersistentDataManager: no GameData is set on \"Data\"", StringComparison.Ordinal)));
        // Without a record no key is created, so a later run would still count as the first.
        Assert.False(game.Prefs.HasKey("GameData"));
    }

    /// <summary>
    /// Stores the text first and boots afterwards, because the record is loaded during the start.
    /// The caller owns the returned host and disposes of it.
    /// </summary>
    private static GameTestHost Boot(string stored)
    {
        var game = new GameTestHost();
        game.Prefs.SetString("GameData", stored);
        return game.Boot();
    }

    /// <summary>
    /// Gathers the five loaded fields into a tuple for a single comparison. The record's own name
    /// is left out, as loading never takes it from the text.
    /// </summary>
    private static (int, int, int, string?, bool) Values(GameData d) =>
        (d.LevelCompleted, d.Coins, d.TotalScores, d.PlayerName, d.SetPlayerName);
}
