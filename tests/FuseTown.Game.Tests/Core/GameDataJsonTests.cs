/*
 * Pins down the JSON text in which a GameData record is stored. One test compares the writer's
 * output with hand-written rows, character by character; the other generates random records,
 * writes them, parses the text with the standard JSON reader and reads it back with GameDataJson.
 * Both rest on one exception to a perfect round trip: half a surrogate pair comes back as the
 * replacement character, which ReplaceLoneSurrogates works out independently for the expected
 * values.
 */
using System.Text.Json;
using CsCheck;
using FuseTown.Game.Core;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Core;

public sealed class GameDataJsonTests
{
    public static TheoryData<int, int, int, string?, bool, string, string> StoredForms => new()
    {
        { 0, 0, 0, null, false, "", """{"LevelCompleted":0,"Coins":0,"TotalScores":0,"PlayerName":null,"SetPlayerName":false,"name":""}""" },
        { 3, -200, int.MinValue, "", true, "GameData", """{"LevelCompleted":3,"Coins":-200,"TotalScores":-2147483648,"PlayerName":"","SetPlayerName":true,"name":"GameData"}""" },
        { 19, int.MaxValue, 5, "Ana", true, "GameData", """{"LevelCompleted":19,"Coins":2147483647,"TotalScores":5,"PlayerName":"Ana","SetPlayerName":true,"name":"GameData"}""" },
        // Quote and backslash, in the name and in the record's own name.
        { 0, 0, 0, "a\"b\\c", false, "Game\"Data\\", """{"LevelCompleted":0,"Coins":0,"TotalScores":0,"PlayerName":"a\"b\\c","SetPlayerName":false,"name":"Game\"Data\\"}""" },
        // Short forms where they exist, four lower-case hex digits otherwise.
        { 0, 0, 0, "\n\r\t\f\b", false, "", """{"LevelCompleted":0,"Coins":0,"TotalScores":0,"PlayerName":"\n\r\t\f\b","SetPlayerName":false,"name":""}""" },
        { 0, 0, 0, "\0\u0001\u000b\u001a\u001f", false, "", """{"LevelCompleted":0,"Coins":0,"TotalScores":0,"PlayerName":"\u0000\u0001\u000b\u001a\u001f","SetPlayerName":false,"name":""}""" },
        { 0, 0, 0, "x\u0085y\u2028z\u2029", false, "", """{"LevelCompleted":0,"Coins":0,"TotalScores":0,"PlayerName":"x\u0085y\u2028z\u2029","SetPlayerName":false,"name":""}""" },
        // Everything else as it is: no escaping of slash, markup, DEL, accents, other scripts or emoji.
        { 0, 0, 0, " /<>&'\u007f\u00a0é漢😀", false, "", "{\"LevelCompleted\":0,\"Coins\":0,\"TotalScores\":0,\"PlayerName\":\" /<>&'\u007f\u00a0é漢😀\",\"SetPlayerName\":false,\"name\":\"\"}" },
        // Half a surrogate pair is not a character: it becomes the replacement character.
        { 0, 0, 0, "a\ud800b\udc00", false, "", "{\"LevelCompleted\":0,\"Coins\":0,\"TotalScores\":0,\"PlayerName\":\"a\ufffdb\ufffd\",\"SetPlayerName\":false,\"name\":\"\"}" },
    };

    [Theory]
    [MemberData(nameof(StoredForms))]
    public void The_stored_form_is_exact(int levels, int coins, int scores, string? name, bool nameSet, string assetName, string expected)
    {
        var data = new GameData { LevelCompleted = levels, Coins = coins, TotalScores = scores, PlayerName = name, SetPlayerName = nameSet, AssetName = assetName };

        // Compares the whole string, so key order, the absence of blanks and the lower-case hex
        // digits are all part of the format.
        Assert.Equal(expected, GameDataJson.Write(data));
    }

    [Fact]
    public void Any_record_reads_back_as_written_and_is_standard_json()
    {
        // Names are null in about one case of nine. The rest are split evenly between generated
        // strings and arrays of arbitrary characters, which can hold control characters and
        // unpaired surrogates.
        var records =
            from levels in Gen.Int
            from coins in Gen.Int
            from scores in Gen.Int
            from name in Gen.Frequency((1, Gen.Const((string?)null)), (4, Gen.String.Select(s => (string?)s)), (4, Gen.Char.Array.Select(c => (string?)new string(c))))
            from nameSet in Gen.Bool
            from assetName in Gen.String
            select new GameData { LevelCompleted = levels, Coins = coins, TotalScores = scores, PlayerName = name, SetPlayerName = nameSet, AssetName = assetName };

        records.Sample(data =>
        {
            var text = GameDataJson.Write(data);

            using var doc = JsonDocument.Parse(text);
            // Checks the order of the six members as well as their presence, with a parser that
            // shares nothing with GameDataJson.
            Assert.Equal(["LevelCompleted", "Coins", "TotalScores", "PlayerName", "SetPlayerName", "name"], doc.RootElement.EnumerateObject().Select(p => p.Name));

            // The reader's error text is passed as the assertion message, so a failing sample says
            // why it was refused.
            Assert.True(GameDataJson.TryRead(text, out var back, out var error), error);
            // Null must stay null and not turn into an empty string, so it bypasses the
            // replacement.
            var expectedName = data.PlayerName is null ? null : ReplaceLoneSurrogates(data.PlayerName);
            Assert.Equal((data.LevelCompleted, data.Coins, data.TotalScores, expectedName, data.SetPlayerName),
                (back!.LevelCompleted, back.Coins, back.TotalScores, back.PlayerName, back.SetPlayerName));
            // The record's own name is checked in the parsed document and left out of the
            // comparison above, which covers the five fields that are read back.
            Assert.Equal(ReplaceLoneSurrogates(data.AssetName), doc.RootElement.GetProperty("name").GetString());
        });
    }

    private static string ReplaceLoneSurrogates(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            // The bounds check comes before the look at the next character, so a high half at the
            // very end falls through to the replacement.
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]))
            {
                // Steps over the low half of a valid pair; otherwise the next round would see it
                // alone and replace it.
                i++;
            }
            else if (char.IsSurrogate(chars[i]))
            {
                chars[i] = '\ufffd';
            }
        }

        return new string(chars);
    }
}
