using System.Globalization;
using System.Text;
using System.Text.Json;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Storage;

namespace FuseTown.Game.Core;

/// <summary>
/// Every level's stars, kept in the preference store beside the progress under their own key, as one JSON
/// object by level number counted from 1: {"1":{"won":true,"par":false,"bonus":true,"best":41.5}}. The
/// progress record and its rules are left alone. A stored text that cannot be read is said in the log and
/// kept under <see cref="BrokenKey"/> before the next win writes a fresh one, so nothing is lost.
/// </summary>
public static class StarBook
{
    public const string Key = "LevelStars";

    public const string BrokenKey = "LevelStars.broken";

    /// <summary>Every level's stars that the store holds, by level index.</summary>
    public static Dictionary<int, LevelStars> Load()
    {
        var stars = new Dictionary<int, LevelStars>();
        string text = Prefs.GetString(Key);
        if (text.Length == 0)
        {
            return stars;
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("not an object");
            }

            foreach (var level in doc.RootElement.EnumerateObject())
            {
                if (!int.TryParse(level.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number < 1 || level.Value.ValueKind != JsonValueKind.Object)
                {
                    Log.Warning($"StarBook: the stored stars have an entry \"{level.Name}\" that is no level; it is left out.");
                    continue;
                }

                var v = level.Value;
                float best = v.TryGetProperty("best", out var b) && b.ValueKind == JsonValueKind.Number && b.TryGetSingle(out float f) && float.IsFinite(f) && f >= 0f ? f : 0f;
                stars[number - 1] = new LevelStars(Flag(v, "won"), Flag(v, "par"), Flag(v, "bonus"), best);
            }
        }
        catch (JsonException e)
        {
            Log.Warning($"StarBook: the stored stars cannot be read ({e.Message}); they are kept under \"{BrokenKey}\" and play starts with none.");
            if (!Prefs.HasKey(BrokenKey))
            {
                Prefs.SetString(BrokenKey, text);
            }

            stars.Clear();
        }

        return stars;
    }

    /// <summary>All the stars earned, over every level.</summary>
    public static int Total(Dictionary<int, LevelStars> stars)
    {
        ArgumentNullException.ThrowIfNull(stars);
        int total = 0;
        foreach (var s in stars.Values)
        {
            total += s.Count;
        }

        return total;
    }

    /// <summary>Adds a win of the level to the stored stars and returns the level's record as it now stands.</summary>
    public static LevelStars RecordWin(int levelIndex, bool par, bool bonus, float seconds)
    {
        var stars = Load();
        stars.TryGetValue(levelIndex, out var before);
        var after = before.With(par, bonus, MathF.Max(0f, seconds));
        stars[levelIndex] = after;
        Prefs.SetString(Key, Write(stars));
        Log.Info($"StarBook: level {levelIndex + 1} won with {(par ? "par" : "no par")} and {(bonus ? "its bonus" : "no bonus")} in {seconds:0.0} s; it holds {after.Count} of 3 stars, best {after.Best:0.0} s.");
        return after;
    }

    internal static string Write(Dictionary<int, LevelStars> stars)
    {
        var sb = new StringBuilder(64 * (stars.Count + 1));
        sb.Append('{');
        bool first = true;
        foreach (var (index, s) in stars.OrderBy(p => p.Key))
        {
            sb.Append(first ? string.Empty : ",");
            first = false;
            sb.Append('"').Append((index + 1).ToString(CultureInfo.InvariantCulture)).Append("\":{\"won\":").Append(s.Won ? "true" : "false")
                .Append(",\"par\":").Append(s.Par ? "true" : "false")
                .Append(",\"bonus\":").Append(s.Bonus ? "true" : "false")
                .Append(",\"best\":").Append(MathF.Round(s.Best, 1).ToString("0.0", CultureInfo.InvariantCulture)).Append('}');
        }

        return sb.Append('}').ToString();
    }

    private static bool Flag(JsonElement v, string name) => v.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.True;
}
