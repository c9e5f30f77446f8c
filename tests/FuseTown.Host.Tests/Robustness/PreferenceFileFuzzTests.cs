/*
 * Feeds PreferenceStore with 1,000 generated files and checks what is on disk after each. GoodFile
 * makes a valid file, and Damaged cuts, overwrites, re-encodes or otherwise changes it, or now and
 * then leaves it whole. Each round writes the bytes, opens a store on them, looks for the original
 * bytes, saves a value and reads it back through a second store. The rounds share one folder, so
 * they run on a single thread and each starts by emptying it.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using CsCheck;
using FuseTown.Host.Objects;
using FuseTown.Host.Storage;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Tests.Robustness;

/// <summary>
/// A preference file damaged in any way: opening it never throws, a file the store cannot use is kept
/// aside byte for byte, and the store goes on working and writes a good file.
/// </summary>
public sealed class PreferenceFileFuzzTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps runs that happen at the same time out of each other's
    /// files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fusetown-prefs-fuzz-" + Guid.NewGuid().ToString("N"));

    public PreferenceFileFuzzTests() => Directory.CreateDirectory(_folder);

    private string PrefsPath => Path.Combine(_folder, "prefs.json");

    public void Dispose()
    {
        // Cleaning up is best effort: an IOException while deleting must not fail a test that has
        // passed.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // A file as the game leaves it: progress with escapes, the sound settings, the set-aside copy.
    private static readonly Gen<byte[]> GoodFile =
        Gen.Select(Gen.Int[0, 19], Gen.Int[0, 100_000], Gen.String[Gen.Char['\u0001', '\uD7FF'], 0, 30], Gen.Bool, (levels, coins, name, extra) =>
        {
            // The progress is JSON kept inside a JSON string, so its quotes and escapes are
            // escaped a second time when the file is written. The characters of the name stop at
            // U+D7FF, just below the surrogates, which are not valid text on their own.
            var progress = JsonSerializer.Serialize(new { LevelCompleted = levels, Coins = coins, TotalScores = coins * 3, PlayerName = name, SetPlayerName = true, name = "GameData" });
            var entries = new SortedDictionary<string, string>(StringComparer.Ordinal) { ["GameData"] = progress, ["Music"] = "On", ["Sound"] = "Off" };
            if (extra)
            {
                // The value is cut-off JSON, but as a string entry it is legal, so the file around
                // it stays valid.
                entries["GameData.unreadable"] = "{\"Coins\":";
            }

            var stream = new MemoryStream();
            // The writer buffers its output, so its block has to end before the stream is read;
            // otherwise the array would miss the end of the file.
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                writer.WriteStartObject();
                foreach (var (k, v) in entries)
                {
                    writer.WriteString(k, v);
                }

                writer.WriteEndObject();
            }

            return stream.ToArray();
        });

    /// <summary>
    /// The leading numbers are weights that add up to 13, so cutting the end off comes up in about
    /// 3 of 13 rounds. In each case "at" is a share from 0 to 1 that is scaled to the file's
    /// length: 0.5 of 200 bytes means byte 100.
    /// </summary>
    private static readonly Gen<byte[]> Damaged = Gen.Frequency(
        (3, Gen.Select(GoodFile, Gen.Double.Unit, (f, at) => f[..(int)(at * f.Length)])),
        (3, Gen.Select(GoodFile, Gen.Double.Unit, Gen.Byte, (f, at, b) =>
        {
            var copy = (byte[])f.Clone();
            // Scaling by Length - 1 keeps the index inside the array. The new byte may equal the
            // old one, in which case the file stays good.
            copy[(int)(at * (copy.Length - 1))] = b;
            return copy;
        })),
        (2, Gen.Select(GoodFile, Gen.Double.Unit, Gen.Byte.Array[1, 8], byte[] (f, at, bytes) =>
        {
            int i = (int)(at * f.Length);
            return [.. f[..i], .. bytes, .. f[i..]];
        })),
        (1, Gen.Select(GoodFile, Gen.Double.Unit, Gen.Int[1, 40], byte[] (f, at, n) =>
        {
            // Takes n bytes out at i. Near the end the cut is capped: with 200 bytes, i = 190 and
            // n = 40, the tail is empty instead of out of range.
            int i = (int)(at * f.Length);
            return [.. f[..i], .. f[Math.Min(f.Length, i + n)..]];
        })),
        (1, GoodFile.Select(f => (byte[])[0xEF, 0xBB, 0xBF, .. f])),
        (1, GoodFile.Select(f => Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(f)))),
        (1, Gen.Byte.Array[0, 200]),
        (1, GoodFile));

    [Fact]
    public void A_damaged_preference_file_never_breaks_the_store_and_is_never_lost()
    {
        Damaged.Sample(bytes =>
        {
            // Copies set aside in an earlier round would upset the count of at most one copy.
            foreach (var f in Directory.GetFiles(_folder))
            {
                File.Delete(f);
            }

            File.WriteAllBytes(PrefsPath, bytes);

            using (var store = new PreferenceStore(PrefsPath, TimeSpan.FromHours(1)))
            {
                // Used as it is, or moved aside whole; either way the bytes are still on disk.
                var copies = Directory.GetFiles(_folder, "prefs.json.broken-*");
                Assert.True(copies.Length <= 1, "more than one copy was made");
                bool kept = copies.Length == 1 && File.ReadAllBytes(copies[0]).AsSpan().SequenceEqual(bytes);
                bool inPlace = File.Exists(PrefsPath) && File.ReadAllBytes(PrefsPath).AsSpan().SequenceEqual(bytes);
                Assert.True(kept || inPlace, "the original bytes are gone");
                // If the file was moved aside, the store must start without its entries; only a
                // file left in place may supply GameData.
                Assert.True(inPlace || !store.HasKey("GameData"), "a file set aside still gave entries");

                // Saving comes after the checks on the original bytes, because Flush replaces what
                // is in prefs.json.
                store.SetString("GameData", "after");
                Assert.True(store.Flush());
            }

            // The first store is disposed by now, so this one can only know the value from the
            // file on disk.
            using var reopened = new PreferenceStore(PrefsPath, TimeSpan.FromHours(1));
            Assert.Equal("after", reopened.GetString("GameData"));
        }, iter: 1_000, threads: 1);
    }
}
