using System.Globalization;
using System.Text.Json;

namespace FuseTown.Host.Replay;

/// <summary>How the recorded run ended: the result, the level, the game time, the coins held and the frames.</summary>
public sealed class ReplaySummary
{
    /// <summary>"win", "fail", "quit" or "playing" (a run cut off by a bug report or a crash).</summary>
    public string Result { get; set; } = "quit";

    /// <summary>The level played last, or -1 for a run that never reached play.</summary>
    public int Level { get; set; } = -1;

    public double Seconds { get; set; }

    public int Coins { get; set; }

    public long Frames { get; set; }

    /// <summary>One line for the re-record diff and the log.</summary>
    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"level {Level}, {Result}, {Seconds:0.000} s, {Coins} coins, {Frames} frames");

    public void Write(Utf8JsonWriter w)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.WriteStartObject();
        w.WriteString("result", Result);
        w.WriteNumber("level", Level);
        w.WriteNumber("seconds", Math.Round(Seconds, 4));
        w.WriteNumber("coins", Coins);
        w.WriteNumber("frames", Frames);
        w.WriteEndObject();
    }

    public static ReplaySummary Read(JsonElement e) => new()
    {
        Result = e.GetProperty("result").GetString() ?? "quit",
        Level = e.GetProperty("level").GetInt32(),
        Seconds = e.GetProperty("seconds").GetDouble(),
        Coins = e.GetProperty("coins").GetInt32(),
        Frames = e.GetProperty("frames").GetInt64(),
    };
}
