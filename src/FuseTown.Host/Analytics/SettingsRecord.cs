using System.Text.Json;

namespace FuseTown.Host.Analytics;

/// <summary>
/// The options a player turned on that change how the game plays or looks (the language, the clock,
/// flashes, pause, colour aids): written when a run starts with any of them on and whenever one changes, so the studio
/// can tell a slow win with no clock from a slow win.
/// </summary>
public sealed record SettingsRecord(string Language, string Clock, bool ReduceFlashes, bool PauseAnywhere, bool ColourAids = false) : IAnalyticsRecord
{
    public static readonly IReadOnlyList<string> Clocks = ["normal", "half", "none"];

    /// <summary>Good and bad settings records, for the tests that hold these rules and the schema's to each other.</summary>
    public static readonly RecordKind Examples = new("settings",
        [new SettingsRecord("en", "normal", false, false), new SettingsRecord("de", "none", true, true)],
        [new SettingsRecord("en", "slow", false, false), new SettingsRecord("", "half", false, false), new SettingsRecord("a-language-code-far-too-long", "half", false, false)]);

    public string Kind => "settings";

    public string? Problem() =>
        !Clocks.Contains(Clock) ? $"the clock \"{Clock}\" is not normal, half or none"
        : Language.Length is 0 or > 16 ? "the language needs a short code"
        : null;

    public void WriteFields(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString("language", Language);
        writer.WriteString("clock", Clock);
        writer.WriteBoolean("reduce_flashes", ReduceFlashes);
        writer.WriteBoolean("pause_anywhere", PauseAnywhere);

        // Written once the option is on: records of runs before it keep their form.
        if (ColourAids)
        {
            writer.WriteBoolean("colour_aids", true);
        }
    }
}
