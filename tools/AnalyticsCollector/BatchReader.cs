using System.Globalization;
using System.IO.Compression;
using System.Text.Json;

namespace FuseTown.AnalyticsCollector;

/// <summary>
/// Turns a request body into checked records. A batch is {"events": [record, ...]}, gzip-compressed or
/// plain; any bad record refuses the whole batch, so nothing is half-stored, and the refusal names every
/// bad record (place, install, seq, reason) so the sender can set those aside and send the rest again.
/// </summary>
internal static class BatchReader
{
    public const int MaxCompressedBytes = 4 * 1024 * 1024;
    /// <summary>
    /// Gunzip holds the unpacked size to this; exactly 16,777,216 bytes still pass.
    /// </summary>
    public const int MaxBodyBytes = 16 * 1024 * 1024;
    public const int MaxEvents = 5000;

    /// <summary>One record as sent, at most; the game's own lines are a few hundred bytes.</summary>
    public const int MaxRecordBytes = 64 * 1024;

    public static BatchReading Read(byte[] body, bool gzip)
    {
        ArgumentNullException.ThrowIfNull(body);
        byte[] json = body;
        if (gzip)
        {
            try
            {
                json = Gunzip(body);
            }
            catch (InvalidDataException e)
            {
                return BatchReading.Bad($"the body is not valid gzip ({e.Message})");
            }
            catch (InvalidOperationException e)
            {
                return BatchReading.TooLarge(e.Message);
            }
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            return BatchReading.Bad($"the batch is not valid JSON ({e.Message})");
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object ||
                !document.RootElement.TryGetProperty("events", out var events) ||
                events.ValueKind != JsonValueKind.Array)
            {
                return BatchReading.Bad("the batch must be a JSON object with an \"events\" array");
            }

            int count = events.GetArrayLength();
            if (count == 0)
            {
                return BatchReading.Bad("the batch has no events");
            }

            if (count > MaxEvents)
            {
                return BatchReading.TooLarge($"the batch has {count} events; at most {MaxEvents} are taken at once");
            }

            var records = new List<CollectedEvent>(count);
            var refused = new List<RefusedRecord>();
            bool onlySize = true;
            int index = 0;
            foreach (var record in events.EnumerateArray())
            {
                var (problem, tooLarge) = Check(record);
                if (problem is not null)
                {
                    var (install, seq) = Identify(record);
                    refused.Add(new RefusedRecord(index, install, seq, problem));
                    onlySize &= tooLarge;
                }
                else if (refused.Count == 0)
                {
                    records.Add(new CollectedEvent(
                        record.GetProperty("install").GetString()!,
                        record.GetProperty("seq").GetInt64(),
                        record.GetProperty("ts").GetString()!,
                        record.GetProperty("session").GetString()!,
                        record.GetProperty("kind").GetString()!,
                        record.GetRawText()));
                }

                index++;
            }

            if (refused.Count > 0)
            {
                var first = refused[0];
                string who = first.Install is null || first.Seq is null ? "" : $" (install {first.Install}, seq {first.Seq.Value.ToString(CultureInfo.InvariantCulture)})";
                string more = refused.Count > 1 ? $"; {refused.Count} records refused in all" : "";
                var refusal = new Refusal($"event {first.Index}{who}: {first.Reason}{more}", refused);
                return new BatchReading(null, onlySize ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status400BadRequest, refusal);
            }

            return new BatchReading(records, StatusCodes.Status200OK, null);
        }
    }

    // Why the record cannot be stored, or null; and whether its size alone is the reason.
    private static (string? Problem, bool TooLarge) Check(JsonElement record)
    {
        int size = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(record).Length;
        if (size > MaxRecordBytes)
        {
            return ($"the record is {size} bytes; at most {MaxRecordBytes} are taken", true);
        }

        if (BadText(record) is { } text)
        {
            return (text, false);
        }

        if (record.ValueKind == JsonValueKind.Object)
        {
            foreach (var field in record.EnumerateObject())
            {
                // JSON Schema calls 1.0e3 an integer; the store and every reader want the digits.
                if (field.Value.ValueKind == JsonValueKind.Number && RecordSchema.IsIntegerField(field.Name) && !IsPlainInteger(field.Value))
                {
                    return ($"/{field.Name}: {LogText.Escape(field.Value.GetRawText())} is not written as a whole number", false);
                }
            }
        }

        return (RecordSchema.Problem(record), false);
    }

    // Strings that are not real text: invalid UTF-8 or a lone surrogate escape.
    private static string? BadText(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return Readable(element) ? null : "a string is not valid Unicode text (invalid UTF-8 or a lone surrogate)";
            case JsonValueKind.Object:
                foreach (var field in element.EnumerateObject())
                {
                    if (!Readable(field) || BadText(field.Value) is { } inner)
                    {
                        return $"/{SafeName(field)}: a string is not valid Unicode text (invalid UTF-8 or a lone surrogate)";
                    }
                }

                return null;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    if (BadText(item) is { } inner)
                    {
                        return inner;
                    }
                }

                return null;
            default:
                return null;
        }
    }

    private static bool Readable(JsonElement text)
    {
        try
        {
            string value = text.GetString()!;
            return !HasLoneSurrogate(value);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool Readable(JsonProperty field)
    {
        try
        {
            return !HasLoneSurrogate(field.Name);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static string SafeName(JsonProperty field)
    {
        try
        {
            return LogText.Escape(field.Name);
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    private static bool HasLoneSurrogate(string value)
    {
        for (int i = 0; i < value.Length; i++)
        {
            if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(value[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsPlainInteger(JsonElement number)
    {
        string raw = number.GetRawText();
        int start = raw.StartsWith('-') ? 1 : 0;
        if (start == raw.Length)
        {
            return false;
        }

        for (int i = start; i < raw.Length; i++)
        {
            if (!char.IsAsciiDigit(raw[i]))
            {
                return false;
            }
        }

        return number.TryGetInt64(out _);
    }

    private static (string? Install, long? Seq) Identify(JsonElement record)
    {
        if (record.ValueKind != JsonValueKind.Object)
        {
            return (null, null);
        }

        string? install = null;
        long? seq = null;
        try
        {
            if (record.TryGetProperty("install", out var i) && i.ValueKind == JsonValueKind.String && Readable(i))
            {
                install = i.GetString();
            }

            if (record.TryGetProperty("seq", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt64(out long n))
            {
                seq = n;
            }
        }
        catch (InvalidOperationException)
        {
            // A key that is not text: looking a name up unescapes every key before it.
        }

        return (install, seq);
    }

    private static byte[] Gunzip(byte[] body)
    {
        using var input = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        // The size is tested before each write, so the output never grows past the limit. With
        // 16,700,000 bytes held, a full read of 81,920 would make 16,781,920, and the batch is
        // refused.
        while ((read = input.Read(buffer)) > 0)
        {
            // A small body may unpack to a huge one: stop before it fills the memory.
            if (output.Length + read > MaxBodyBytes)
            {
                throw new InvalidOperationException($"the batch unpacks to more than {MaxBodyBytes} bytes");
            }

            output.Write(buffer, 0, read);
        }

        return output.ToArray();
    }
}
