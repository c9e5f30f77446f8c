/*
 * Checks loading and saving of the progress record by building random JSON texts together with a
 * prediction of what a load should do with them. The generators feed Stored.Of, which models the
 * reader's rules and predicts values, refusal or "either way". The main test puts a text in the
 * preference store, calls LoadData, reads the real outcome from the log and compares it with the
 * prediction, then checks saving from there. A second test sends records through the store's file.
 * The samples share one manager, record, store and log, so they run on one thread and reset that
 * state first.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using CsCheck;
using FuseTown.Game.Core;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Storage;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Robustness;

/// <summary>
/// Any text under "GameData": loading never throws; a readable text gives exactly its values and saves back
/// to the same text; an unreadable one leaves the configured values and is kept whole beside the store.
/// </summary>
public sealed partial class ProgressFuzzTests : IDisposable
{
    /// <summary>
    /// The position in this array is the field number used by Member, Stored.Of and Stored.Read: 0
    /// to 2 are whole numbers, 3 is the name, 4 is the flag. Reordering it means changing the
    /// switches and the defaults in Of as well.
    /// </summary>
    private static readonly string[] Fields = ["LevelCompleted", "Coins", "TotalScores", "PlayerName", "SetPlayerName"];

    /// <summary>
    /// Values with no regard to the field they land under, so that type mismatches and broken
    /// strings turn up under known and unknown keys alike.
    /// </summary>
    private static readonly Gen<JsonPiece> AnyValue = Gen.Frequency(
        (4, JsonFuzz.StringOf(JsonFuzz.Text)),
        (4, JsonFuzz.NonString),
        (1, JsonFuzz.BrokenString));

    /// <summary>
    /// Mostly integers that fit, bare or quoted. The listed strings all end as refused in Read: "
    /// 5" and "1,000" fail the digit pattern, while "9999999999" passes it but does not fit an int.
    /// </summary>
    private static readonly Gen<JsonPiece> Whole = Gen.Frequency(
        (12, Gen.Int.Select(i => new JsonPiece(i.ToString(CultureInfo.InvariantCulture), JsonKind.Integer, Int: i))),
        (4, Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)).Select(s => new JsonPiece("\"" + s + "\"", JsonKind.String, Str: s))),
        (1, JsonFuzz.StringOf(Gen.OneOf("lots", "", " 5", "5 ", "1.5", "0x10", "1,000", "9999999999", "-"))),
        (1, AnyValue));

    /// <summary>
    /// An integer here is a legal name: Read expects the literal's own text, so 12 becomes "12".
    /// Null is legal too and clears the name.
    /// </summary>
    private static readonly Gen<JsonPiece> Name = Gen.Frequency(
        (12, JsonFuzz.StringOf(JsonFuzz.Text)),
        (1, Gen.Const(new JsonPiece("null", JsonKind.Null))),
        (2, Gen.Int.Select(i => new JsonPiece(i.ToString(CultureInfo.InvariantCulture), JsonKind.Integer, Int: i))),
        (1, AnyValue));

    /// <summary>
    /// Both JSON booleans and quoted ones in any letter case set the flag; "yes", "1", "on", "t"
    /// and the empty string must make the whole text unreadable.
    /// </summary>
    private static readonly Gen<JsonPiece> Flag = Gen.Frequency(
        (10, Gen.OneOf(new JsonPiece("true", JsonKind.True), new JsonPiece("false", JsonKind.False))),
        (4, JsonFuzz.StringOf(Gen.OneOf("true", "false", "True", "FALSE"))),
        (1, JsonFuzz.StringOf(Gen.OneOf("yes", "1", "", "on", "t"))),
        (1, AnyValue));

    /// <summary>
    /// Ten in twelve members aim at a real field, a quarter of those with the letter case of the
    /// key changed. The "name" keys and random keys are decoys: they match no field unless the
    /// random text happens to spell one, so their values should have no effect.
    /// </summary>
    private static readonly Gen<JsonMember> Member = Gen.Frequency(
        (10, Gen.Int[0, Fields.Length - 1].SelectMany(f => Gen.Select(
            Gen.Frequency((3, Gen.Const(Fields[f])), (1, JsonFuzz.Seed.Select(seed => JsonFuzz.OtherCase(Fields[f], seed)))),
            f switch { 3 => Name, 4 => Flag, _ => Whole },
            JsonFuzz.Seed,
            (key, value, seed) => new JsonMember(JsonFuzz.Quote(key, seed), key, false, value)))),
        (1, Gen.Select(Gen.OneOf("name", "Name", "NAME"), AnyValue, (k, v) => new JsonMember("\"" + k + "\"", k, false, v))),
        (1, Gen.Select(JsonFuzz.Text, AnyValue, JsonFuzz.Seed, (k, v, seed) => new JsonMember(JsonFuzz.Quote(k, seed), k, false, v))));

    /// <summary>
    /// Two rarer shapes join the plain lists: a deeply nested value under a known or an unknown
    /// key, and a key holding an escaped half surrogate. The latter is marked as a bad key, which
    /// makes Of predict an unreadable text.
    /// </summary>
    private static readonly Gen<JsonMember[]> Members = Gen.Frequency(
        (8, Member.Array[0, 12]),
        (1, Gen.Select(Member.Array[0, 5], JsonFuzz.Deep, Gen.Bool, Gen.Int[0, 5], (ms, v, known, at) =>
            Insert(ms, at, new JsonMember(known ? "\"Coins\"" : "\"Deep\"", known ? "Coins" : "Deep", false, v)))),
        (1, Gen.Select(Member.Array[0, 5], Gen.Int[0, 5], (ms, at) => Insert(ms, at, new JsonMember("\"Coins\\udc01\"", "", true, new JsonPiece("1", JsonKind.Integer, Int: 1))))));

    /// <summary>
    /// Covers the full int range, negatives included, and a null name about one time in five, so
    /// null and empty names are both expected to survive a save.
    /// </summary>
    private static readonly Gen<GameData> Records =
        from levels in Gen.Int
        from coins in Gen.Int
        from scores in Gen.Int
        from name in Gen.Frequency((1, Gen.Const((string?)null)), (4, JsonFuzz.Text.Select(s => (string?)s)))
        from nameSet in Gen.Bool
        select new GameData { LevelCompleted = levels, Coins = coins, TotalScores = scores, PlayerName = name, SetPlayerName = nameSet, AssetName = "GameData" };

    /// <summary>
    /// The text and its prediction come from the same member list; building them from separate
    /// draws would make the comparison meaningless.
    /// </summary>
    private static readonly Gen<Stored> Document = Gen.Select(Members, JsonFuzz.Seed, (m, seed) => Stored.Of(m, JsonFuzz.Object(m, seed)));

    private static readonly Gen<string> GoodSave = Records.Select(GameDataJson.Write);

    /// <summary>
    /// The weights add up to 50, so about three texts in five are generated documents. Texts whose
    /// reading is not settled go in as Either and are still held to the checks of whichever outcome
    /// occurs.
    /// </summary>
    private static readonly Gen<Stored> Texts = Gen.Frequency(
        (30, Document),
        // What the game itself writes, whole, and damaged in every way a file can be.
        (4, Records.Select(r => new Stored(GameDataJson.Write(r), Outcome.Loaded, Values(r)))),
        (6, JsonFuzz.Broken(GoodSave).Select(Stored.Unreadable)),
        (3, JsonFuzz.Broken(Document.Select(d => d.Text)).Select(Stored.Unreadable)),
        (2, JsonFuzz.NotAnObject.Select(Stored.Unreadable)),
        (1, Gen.OneOf("", "null", " null ", "\nnull\t", "  ", "\r\n").Select(t => new Stored(t, Outcome.Nothing, null))),
        (1, GoodSave.Select(t => Stored.Either("\uFEFF" + t))),
        (1, GoodSave.Select(t => Stored.Either(t.Replace("a", "a\uD801", StringComparison.Ordinal)))),
        (2, JsonFuzz.Garbage.Select(Stored.Either)));

    private readonly GameTestHost _game = new();
    private readonly PersistentDataManager _manager;
    private readonly GameData _record = new() { AssetName = "GameData" };
    /// <summary>
    /// Counts unreadable outcomes over the whole run, not samples; it only paces the check on disk.
    /// </summary>
    private int _round;

    public ProgressFuzzTests()
    {
        // Switched on without a frame: registered, but its start hook (the load) is left to the test.
        var obj = new SceneObject("Data");
        obj.SetActive(false);
        _manager = obj.AddComponent<PersistentDataManager>();
        // The tests read results through _record, so a load has to fill this same object in place.
        _manager.gameData = _record;
        obj.SetActive(true);
    }

    private PreferenceStore Prefs => _game.Prefs;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Any_stored_text_loads_without_losing_saved_progress()
    {
        // Each sample pairs a stored text with an unrelated record that plays the configured
        // values.
        Gen.Select(Texts, Records).Sample((stored, configured) =>
        {
            // The outcome is worked out from log messages, so lines from the previous sample must
            // go first.
            _game.LogSink.Clear();
            Set(_record, Values(configured));
            Prefs.SetString(PersistentDataManager.StoreKey, stored.Text);
            // A text set aside by an earlier sample would otherwise make the "no unreadable key"
            // checks fail.
            Prefs.DeleteKey(PersistentDataManager.UnreadableKey);

            _manager.LoadData();

            var info = _game.LogSink.Messages(LogLevel.Info).ToList();
            var errors = _game.LogSink.Messages(LogLevel.Error).ToList();
            // An error line outranks the info lines, because a load may announce that it is
            // loading before it finds the text unreadable. A load that logs none of the three
            // breaks the test instead of passing unnoticed.
            var outcome = errors.Count > 0 ? Outcome.Unreadable
                : info.Contains("Game is played first time. No GameData found.") ? Outcome.Nothing
                : info.Contains("Loading GameData from the preference store.") ? Outcome.Loaded
                : throw new InvalidOperationException("the load said nothing");
            if (stored.Outcome != Outcome.Either)
            {
                Assert.Equal(stored.Outcome, outcome);
            }

            switch (outcome)
            {
                case Outcome.Loaded:
                    Assert.Empty(errors);
                    // Expected is null for an Either text that loaded; then only the round trip
                    // below is checked.
                    if (stored.Expected is { } expected)
                    {
                        Assert.Equal(expected, Values(_record));
                    }

                    Assert.False(Prefs.HasKey(PersistentDataManager.UnreadableKey));
                    SavesBackExactly();
                    break;

                case Outcome.Nothing:
                    Assert.Equal(Values(configured), Values(_record));
                    Assert.False(Prefs.HasKey(PersistentDataManager.UnreadableKey));
                    break;

                default:
                    // The configured values stay, and the stored text is kept whole where the next save cannot reach it.
                    var error = Assert.Single(errors);
                    Assert.StartsWith("GameData in the preference store could not be read: ", error, StringComparison.Ordinal);
                    Assert.Equal(Values(configured), Values(_record));
                    Assert.Equal(stored.Text, Prefs.GetString(PersistentDataManager.StoreKey));
                    Assert.Equal(stored.Text, Prefs.GetString(PersistentDataManager.UnreadableKey));
                    // A save after a failed load replaces the main entry with the configured
                    // values, and the set-aside copy must outlive that.
                    _manager.SaveData();
                    Assert.Equal(GameDataJson.Write(_record), Prefs.GetString(PersistentDataManager.StoreKey));
                    Assert.Equal(stored.Text, Prefs.GetString(PersistentDataManager.UnreadableKey));
                    // Flushing and reopening the store is done for the 50th, 100th, 150th
                    // unreadable text and so on, which keeps file work out of most samples.
                    if (++_round % 50 == 0)
                    {
                        KeptOnDisk(stored.Text);
                    }

                    break;
            }
        }, iter: 10_000, threads: 1, print: t => t.Item1.ToString());
    }

    [Fact]
    public void Any_record_saved_to_disk_loads_back_exactly_in_the_next_run()
    {
        Records.Sample(saved =>
        {
            Set(_record, Values(saved));
            _manager.SaveData();
            // The second store reads the file, so the flush has to succeed before it is opened.
            Assert.True(Prefs.Flush());

            using var nextRun = new PreferenceStore(Prefs.FilePath);
            var text = nextRun.GetString(PersistentDataManager.StoreKey);
            Assert.Equal(Prefs.GetString(PersistentDataManager.StoreKey), text);
            Assert.True(GameDataJson.TryRead(text, out var back, out var error), error);
            Assert.Equal(Values(saved), Values(back!));
        }, iter: 200, threads: 1);
    }

    // Save, scramble, load, save: the same values and byte for byte the same text.
    private void SavesBackExactly()
    {
        var loaded = Values(_record);
        _manager.SaveData();
        var saved = Prefs.GetString(PersistentDataManager.StoreKey);
        // The complement differs from its number for any int (~5 is -6) and the flag is inverted,
        // so a load that skips one of these fields shows up in the comparison below.
        Set(_record, (~loaded.Item1, ~loaded.Item2, ~loaded.Item3, "scrambled", !loaded.Item5));

        _manager.LoadData();

        Assert.Equal(loaded, Values(_record));
        _manager.SaveData();
        Assert.Equal(saved, Prefs.GetString(PersistentDataManager.StoreKey));
    }

    // The set-aside text also survives the store's trip through its file.
    private void KeptOnDisk(string text)
    {
        Assert.True(Prefs.Flush());
        using var nextRun = new PreferenceStore(Prefs.FilePath);
        // A half surrogate has no UTF-8 form and comes back from the file as U+FFFD, so the
        // expected text gets the same replacement first.
        Assert.Equal(ReplaceHalfSurrogates(text), nextRun.GetString(PersistentDataManager.UnreadableKey));
    }

    private static string ReplaceHalfSurrogates(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]))
            {
                // Steps over the low half of a valid pair; otherwise the next turn would see it
                // alone and replace it.
                i++;
            }
            else if (char.IsSurrogate(chars[i]))
            {
                chars[i] = '\uFFFD';
            }
        }

        return new string(chars);
    }

    /// <summary>
    /// Works on a copy and clamps the position, so at = 5 with two members appends at index 2
    /// instead of throwing.
    /// </summary>
    private static JsonMember[] Insert(JsonMember[] members, int at, JsonMember member)
    {
        var list = members.ToList();
        list.Insert(Math.Min(at, list.Count), member);
        return [.. list];
    }

    /// <summary>
    /// A tuple compares by value, which lets one Assert.Equal cover the five saved fields;
    /// AssetName is left out.
    /// </summary>
    private static (int, int, int, string?, bool) Values(GameData d) => (d.LevelCompleted, d.Coins, d.TotalScores, d.PlayerName, d.SetPlayerName);

    private static void Set(GameData d, (int, int, int, string?, bool) v) =>
        (d.LevelCompleted, d.Coins, d.TotalScores, d.PlayerName, d.SetPlayerName) = v;

    /// <summary>
    /// Takes an optional minus and ASCII digits only, so "+5", " 5", "1.5" and the empty string do
    /// not count as whole numbers.
    /// </summary>
    [GeneratedRegex("^-?[0-9]+$")]
    private static partial Regex Digits();

    /// <summary>
    /// The first three can be observed after a load; Either exists only as a prediction and
    /// switches off the outcome comparison.
    /// </summary>
    private enum Outcome
    {
        Loaded,
        Nothing,
        Unreadable,
        Either,
    }

    // What one value does to its field: sets it, makes the text unreadable, or is a case the game may read either way.
    private enum Effect
    {
        Sets,
        Refused,
        Unsure,
    }

    /// <summary>
    /// A text with its predicted outcome. Expected is set only when the outcome is Loaded, in the
    /// field order of Fields.
    /// </summary>
    private sealed record Stored(string Text, Outcome Outcome, (int, int, int, string?, bool)? Expected)
    {
        public static Stored Unreadable(string text) => new(text, Outcome.Unreadable, null);

        public static Stored Either(string text) => new(text, Outcome.Either, null);

        // Keys match a field exactly or ignoring letter case; each match sets the field, the last one wins.
        public static Stored Of(IReadOnlyList<JsonMember> members, string text)
        {
            // The outer object counts as one level on top of the deepest value; with no members
            // the depth is 1.
            int depth = 1 + members.Select(m => m.Value.Depth).DefaultIfEmpty(0).Max();
            // Depths 61 to 69 are left open; from 70 on the text must be refused, even when the
            // deep value sits under an unknown key.
            if (depth is > 60 and < 70)
            {
                return Either(text);
            }

            if (depth >= 70 || members.Any(m => m.BadKey))
            {
                return Unreadable(text);
            }

            // A field missing from a readable text ends at these defaults, not at its configured
            // value: {"Coins":5} gives 0, 5, 0, null, false.
            var values = new object?[] { 0, 0, 0, null, false };
            foreach (var m in members)
            {
                int field = Array.FindIndex(Fields, f => string.Equals(f, m.Key, StringComparison.OrdinalIgnoreCase));
                if (field < 0)
                {
                    continue;
                }

                // Members are judged in document order, and a refused value spoils the text even
                // if a later duplicate of the key is fine.
                var (effect, value) = Read(field, m.Value);
                if (effect == Effect.Refused)
                {
                    return Unreadable(text);
                }

                if (effect == Effect.Unsure)
                {
                    return Either(text);
                }

                values[field] = value;
            }

            // Unboxing needs the exact type, so Read must hand back int for fields 0 to 2 and bool
            // for field 4; a boxed long would throw here.
            return new(text, Outcome.Loaded, ((int)values[0]!, (int)values[1]!, (int)values[2]!, (string?)values[3], (bool)values[4]!));
        }

        private static (Effect, object?) Read(int field, JsonPiece v)
        {
            // Reached only for known fields, so a broken string under an unknown key does not make
            // the text unreadable.
            if (v.BadText)
            {
                return (Effect.Refused, null);
            }

            switch (field)
            {
                case 3:
                    return v.Kind switch
                    {
                        JsonKind.String => (Effect.Sets, v.Str),
                        JsonKind.Null => (Effect.Sets, null),
                        JsonKind.Integer => (Effect.Sets, v.Text),
                        JsonKind.Array or JsonKind.Object => (Effect.Refused, null),
                        _ => (Effect.Unsure, null),
                    };

                case 4:
                    if (v.Kind is JsonKind.True or JsonKind.False)
                    {
                        return (Effect.Sets, v.Kind == JsonKind.True);
                    }

                    // Null and numbers are refused for the flag, although null is accepted for the
                    // name.
                    if (v.Kind != JsonKind.String)
                    {
                        return (Effect.Refused, null);
                    }

                    if (v.Str is { } s && (s.Equals("true", StringComparison.OrdinalIgnoreCase) || s.Equals("false", StringComparison.OrdinalIgnoreCase)))
                    {
                        return (Effect.Sets, s.Equals("true", StringComparison.OrdinalIgnoreCase));
                    }

                    // Padded forms such as " true" may be read either way.
                    return v.Str!.Trim().Trim('\0').Length is 4 or 5 ? (Effect.Unsure, null) : (Effect.Refused, null);

                default:
                    // A quoted number goes through long first: "9999999999" parses but exceeds int
                    // and is refused, and digits too many for a long fail the parse with the same
                    // result. A bare fraction may go either way, while "1.5" in quotes is refused.
                    return v.Kind switch
                    {
                        JsonKind.Integer => v.Int is >= int.MinValue and <= int.MaxValue ? (Effect.Sets, (int)v.Int) : (Effect.Refused, null),
                        // A whole number written as text counts when it fits.
                        JsonKind.String when Digits().IsMatch(v.Str!) =>
                            long.TryParse(v.Str, CultureInfo.InvariantCulture, out var l) && l is >= int.MinValue and <= int.MaxValue ? (Effect.Sets, (int)l) : (Effect.Refused, null),
                        JsonKind.Fraction => (Effect.Unsure, null),
                        _ => (Effect.Refused, null),
                    };
            }
        }

        /// <summary>
        /// Used when a failing sample is printed; nested or garbage texts can be long, so they are
        /// cut at 400 characters with the full length noted.
        /// </summary>
        public override string ToString() => $"{Outcome}: {(Text.Length > 400 ? Text[..400] + $"... ({Text.Length} chars)" : Text)}";
    }
}
