using System.Text.Json;

namespace FuseTown.Host.Replay;

/// <summary>
/// What a run started from: the build, the seed of the game's random numbers, the stored preferences
/// (progress and settings) at boot, the documents it fetched, the frame-time cap and how often it hashed.
/// </summary>
public sealed class ReplayHeader
{
    public int Format { get; set; } = ReplayFile.FormatVersion;

    public string Build { get; set; } = string.Empty;

    /// <summary>"window" or "headless": where it was recorded.</summary>
    public string Source { get; set; } = "headless";

    public int Seed { get; set; }

    /// <summary>The level a run jumped straight into (--level), or -1 for one that went through the menus.</summary>
    public int StartLevel { get; set; } = -1;

    public float MaxFrameDelta { get; set; } = 0.1f;

    public int HashEvery { get; set; } = ReplayRecorder.DefaultHashEvery;

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public string RecordedAt { get; set; } = string.Empty;

    public string Machine { get; set; } = string.Empty;

    /// <summary>The settings line of the log, for people; the settings themselves are in <see cref="Prefs"/>.</summary>
    public string Settings { get; set; } = string.Empty;

    public SortedDictionary<string, string> Prefs { get; } = new(StringComparer.Ordinal);

    /// <summary>Helpers the run had beside the game (a headless run's "continue-offer-timeout"); playback adds the same.</summary>
    public List<string> Helpers { get; } = [];

    public List<ReplayFetch> Fetches { get; } = [];

    public void Write(Utf8JsonWriter w)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.WriteStartObject();
        w.WriteNumber("format", Format);
        w.WriteString("build", Build);
        w.WriteString("source", Source);
        w.WriteNumber("seed", Seed);
        w.WriteNumber("startLevel", StartLevel);
        w.WriteNumber("maxFrameDelta", MaxFrameDelta);
        w.WriteNumber("hashEvery", HashEvery);
        w.WriteNumber("width", Width);
        w.WriteNumber("height", Height);
        w.WriteString("recordedAt", RecordedAt);
        w.WriteString("machine", Machine);
        w.WriteString("settings", Settings);
        w.WriteStartObject("prefs");
        foreach (var (k, v) in Prefs)
        {
            w.WriteString(k, v);
        }

        w.WriteEndObject();
        w.WriteStartArray("helpers");
        foreach (var name in Helpers)
        {
            w.WriteStringValue(name);
        }

        w.WriteEndArray();
        w.WriteStartArray("fetches");
        foreach (var f in Fetches)
        {
            w.WriteStartObject();
            w.WriteString("url", f.Url);
            w.WriteBoolean("success", f.Success);
            w.WriteNumber("status", f.Status);
            w.WriteString("body", f.Body);
            w.WriteString("error", f.Error);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    public static ReplayHeader Read(JsonElement e)
    {
        var h = new ReplayHeader
        {
            Format = e.GetProperty("format").GetInt32(),
            Build = e.GetProperty("build").GetString() ?? string.Empty,
            Source = e.GetProperty("source").GetString() ?? string.Empty,
            Seed = e.GetProperty("seed").GetInt32(),
            StartLevel = e.GetProperty("startLevel").GetInt32(),
            MaxFrameDelta = e.GetProperty("maxFrameDelta").GetSingle(),
            HashEvery = e.GetProperty("hashEvery").GetInt32(),
            Width = e.GetProperty("width").GetInt32(),
            Height = e.GetProperty("height").GetInt32(),
            RecordedAt = e.GetProperty("recordedAt").GetString() ?? string.Empty,
            Machine = e.GetProperty("machine").GetString() ?? string.Empty,
            Settings = e.GetProperty("settings").GetString() ?? string.Empty,
        };
        foreach (var p in e.GetProperty("prefs").EnumerateObject())
        {
            h.Prefs[p.Name] = p.Value.GetString() ?? string.Empty;
        }

        foreach (var name in e.GetProperty("helpers").EnumerateArray())
        {
            h.Helpers.Add(name.GetString() ?? string.Empty);
        }

        foreach (var f in e.GetProperty("fetches").EnumerateArray())
        {
            h.Fetches.Add(new ReplayFetch(
                f.GetProperty("url").GetString() ?? string.Empty,
                f.GetProperty("success").GetBoolean(),
                f.GetProperty("status").GetInt32(),
                f.GetProperty("body").GetString() ?? string.Empty,
                f.GetProperty("error").GetString() ?? string.Empty));
        }

        return h;
    }
}
