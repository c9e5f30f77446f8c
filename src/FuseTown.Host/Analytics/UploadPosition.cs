using System.Text;
using System.Text.Json;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Host.Analytics;

/// <summary>
/// How far the uploader got: in which file of the events file's rotation (its suffix: "" for events.jsonl,
/// ".1" for the newest old one), the byte offset just past the last line dealt with, that file's first line
/// (as a hash, to know the file again after the sink renamed it), and the last record the collector took.
/// Saved atomically (temporary file, flush to disk, rename), so a kill leaves the old position or the new one.
/// </summary>
internal sealed record UploadPosition(string Suffix, long Offset, string? Head, string? Install, long Seq)
{
    public static readonly UploadPosition Start = new("", 0, null, null, -1);

    public static UploadPosition Load(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return Start;
            }

            using var document = JsonDocument.Parse(File.ReadAllText(path));
            var root = document.RootElement;
            long offset = root.GetProperty("offset").GetInt64();
            string suffix = Text(root, "file") ?? "";
            long seq = root.TryGetProperty("seq", out var s) && s.ValueKind == JsonValueKind.Number ? s.GetInt64() : -1;
            return offset < 0 || (suffix.Length > 0 && !suffix.StartsWith('.'))
                ? Start
                : new UploadPosition(suffix, offset, Text(root, "head"), Text(root, "install"), seq);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // The collector drops what it already has, so starting over sends nothing twice into the store.
            Log.Warning($"Analytics upload: the upload position in {path} could not be read ({e.Message}); starting from the oldest events file.");
            return Start;
        }
    }

    public void Save(string path)
    {
        // Written field by field: no serializer that needs reflection or generated metadata.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("file", Suffix);
            json.WriteNumber("offset", Offset);
            json.WriteString("head", Head);
            json.WriteString("install", Install);
            json.WriteNumber("seq", Seq);
            json.WriteEndObject();
        }

        string text = Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
        string temporary = path + ".tmp";
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(Encoding.UTF8.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
