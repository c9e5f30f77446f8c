/*
 * Unpacks, parses and validates one uploaded batch and returns its records, or null and a reason
 * to give the sender. Read runs the steps from cheap to detailed: unzip under a size limit, parse,
 * check the outer shape and the event count, then put each record through RecordSchema. The list
 * is returned only after the last record has passed.
 */
using System.IO.Compression;
using System.Text.Json;

namespace FuseTown.AnalyticsCollector;

/// <summary>
/// Turns a request body into checked records. A batch is {"events": [record, ...]}, gzip-compressed or
/// plain; one bad record refuses the whole batch, so the sender learns of it and nothing is half-stored.
/// </summary>
internal static class BatchReader
{
    public const int MaxCompressedBytes = 4 * 1024 * 1024;
    /// <summary>
    /// Gunzip holds the unpacked size to this; exactly 16,777,216 bytes still pass.
    /// </summary>
    public const int MaxBodyBytes = 16 * 1024 * 1024;
    public const int MaxEvents = 5000;

    /// <summary>The records, or null with <paramref name="error"/> saying what is wrong with the batch.</summary>
    public static List<CollectedEvent>? Read(byte[] body, bool gzip, out string error)
    {
        // A null body is a caller's mistake and throws; bad content is the sender's and comes back
        // as an error text.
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
                error = $"the body is not valid gzip ({e.Message})";
                return null;
            }
            catch (InvalidOperationException e)
            {
                // This is Gunzip's size limit, whose message is already fit for the sender.
                error = e.Message;
                return null;
            }
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            error = $"the batch is not valid JSON ({e.Message})";
            return null;
        }

        using (document)
        {
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (document.RootElement.ValueKind != JsonValueKind.Object ||
                !document.RootElement.TryGetProperty("events", out var events) ||
                events.ValueKind != JsonValueKind.Array)
            {
                error = "the batch must be a JSON object with an \"events\" array";
                return null;
            }

            int count = events.GetArrayLength();
            if (count == 0)
            {
                error = "the batch has no events";
                return null;
            }

            if (count > MaxEvents)
            {
                error = $"the batch has {count} events; at most {MaxEvents} are taken at once";
                return null;
            }

            var records = new List<CollectedEvent>(count);
            int index = 0;
            foreach (var record in events.EnumerateArray())
            {
                // Must come before the reads below: GetProperty throws on a missing key and
                // GetInt64 on a fraction. The index in the message counts from 0, so the third
                // record is "event 2".
                if (RecordSchema.Problem(record) is { } problem)
                {
                    error = $"event {index}{Identify(record)}: {problem}";
                    return null;
                }

                // The values are taken out as strings and a number, so the records remain usable
                // after the document is disposed.
                records.Add(new CollectedEvent(
                    record.GetProperty("install").GetString()!,
                    record.GetProperty("seq").GetInt64(),
                    record.GetProperty("ts").GetString()!,
                    record.GetProperty("session").GetString()!,
                    record.GetProperty("kind").GetString()!,
                    record.GetRawText()));
                index++;
            }

            error = "";
            return records;
        }
    }

    /// <summary>
    /// Runs on records that failed the check, so it tests each part before use. The raw text of seq
    /// is shown because even 1.5 can be printed that way without a conversion that throws.
    /// </summary>
    private static string Identify(JsonElement record)
    {
        if (record.ValueKind == JsonValueKind.Object &&
            record.TryGetProperty("install", out var install) && install.ValueKind == JsonValueKind.String &&
            record.TryGetProperty("seq", out var seq) && seq.ValueKind == JsonValueKind.Number)
        {
            return $" (install {install.GetString()}, seq {seq.GetRawText()})";
        }

        return "";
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
