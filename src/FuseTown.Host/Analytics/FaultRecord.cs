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

    public string? Problem() =>
        Kind is not ("error" or "crash") ? $"the kind \"{Kind}\" is not error or crash"
        : Signature.Length != ErrorSignature.Length ? "the signature is not a signature"
        : null;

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
