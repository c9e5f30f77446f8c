/*
 * Builds analytics records as JSON objects and packs them for sending, as a batch body or gzip
 * bytes. Design adds a name to the common fields from Envelope, and the caller picks install and
 * seq, which together identify a record.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace FuseTown.Tools.Tests.Support;

/// <summary>Analytics records in the events file's form, for feeding the collector and the report.</summary>
internal static class Records
{
    /// <summary>
    /// Without a ts the time follows from seq, one second per record: seq 75 gives 10:01:15.
    /// Without a session the install's id serves as one.
    /// </summary>
    public static JsonObject Envelope(Guid install, long seq, string kind, DateTime? ts = null, Guid? session = null) => new()
    {
        ["ts"] = (ts ?? new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc).AddSeconds(seq)).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
        ["session"] = (session ?? install).ToString("D"),
        ["kind"] = kind,
        ["schema"] = 1,
        ["build"] = "0.1.0",
        ["install"] = install.ToString("D"),
        ["seq"] = seq,
        ["platform"] = "linux-x64",
    };

    public static JsonObject Design(Guid install, long seq, string name)
    {
        var record = Envelope(install, seq, "design");
        record["name"] = name;
        return record;
    }

    /// <summary>
    /// Each record is cloned because a JsonNode can have only one parent; adding one that already
    /// sits in another batch would throw.
    /// </summary>
    public static string Batch(IEnumerable<JsonObject> records) =>
        new JsonObject { ["events"] = new JsonArray([.. records.Select(r => (JsonNode)r.DeepClone())]) }.ToJsonString();

    public static byte[] Gzip(string text)
    {
        using var buffer = new MemoryStream();
        // The inner block closes the gzip stream before the buffer is read, since the last block
        // and trailer are written only on close.
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest))
        {
            gzip.Write(Encoding.UTF8.GetBytes(text));
        }

        return buffer.ToArray();
    }
}
