using System.Text.Json;

namespace FuseTown.Host.Analytics;

/// <summary>
/// An "error" (a caught exception or an error line of the log) or a "crash" (an exception nothing caught,
/// with the log's last lines): a short signature that stays the same for the same fault from run to run
/// and build to build, what it was and the message.
/// </summary>
public sealed record FaultRecord(string Kind, string Signature, string What, string Message, IReadOnlyList<string>? LastLines = null) : IAnalyticsRecord
{
    public const int MaxMessage = 300;

    /// <summary>Good and bad error records, for the tests that hold these rules and the schema's to each other.</summary>
    public static readonly RecordKind Errors = new("error",
        [new FaultRecord("error", "0a1b2c3d", "Ads", "AdMob: the request failed"), new FaultRecord("error", "ffffffff", new string('w', 150), new string('m', 400))],
        [new FaultRecord("error", "0a1b2c", "Ads", "short signature"), new FaultRecord("error", "0A1B2C3D", "Ads", "capital letters"), new FaultRecord("error", "0a1b2c3g", "Ads", "not hex")]);

    /// <summary>Good and bad crash records: a crash carries the log's last lines.</summary>
    public static readonly RecordKind Crashes = new("crash",
        [new FaultRecord("crash", "12345678", "System.InvalidOperationException", "boom", ["a line", "the last line"]), new FaultRecord("crash", "87654321", "NullReferenceException", "")],
        [new FaultRecord("crash", "1234567", "X", "seven"), new FaultRecord("crash", "123456789", "X", "nine"), new FaultRecord("crash", "12345678", "X", "too many lines", [.. Enumerable.Repeat("l", MaxLastLines + 1)])]);

    public string? Problem() =>
        Kind is not ("error" or "crash") ? $"the kind \"{Kind}\" is not error or crash"
        : Signature.Length != ErrorSignature.Length || !Signature.All(char.IsAsciiHexDigitLower) ? "the signature is not a signature"
        : LastLines is { Count: > MaxLastLines } ? $"it carries more than {MaxLastLines} log lines"
        : null;

    /// <summary>The most log lines a crash carries.</summary>
    public const int MaxLastLines = 20;

    public void WriteFields(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString("signature", Signature);
        writer.WriteString("what", Cut(What, 100));
        writer.WriteString("message", Cut(Message, MaxMessage));
        if (LastLines is { Count: > 0 } lines)
        {
            writer.WriteStartArray("log");
            foreach (string line in lines)
            {
                writer.WriteStringValue(Cut(line, MaxMessage));
            }

            writer.WriteEndArray();
        }
    }

    // Cut to length, and no half of a surrogate pair: the record must stay valid text.
    private static string Cut(string text, int most)
    {
        string cut = text.Length <= most ? text : text[..most];
        var chars = cut.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(chars[i]))
            {
                chars[i] = '\uFFFD';
            }
        }

        return new string(chars);
    }
}
