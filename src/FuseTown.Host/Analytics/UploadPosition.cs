using System.Globalization;
using System.Text;
using System.Text.Json;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Host.Analytics;

/// <summary>
/// How far the uploader got: the byte offset just past the last record the collector took, and that record's
/// install and seq, to find the place again if the file was cut or replaced. Saved atomically (temporary
/// file, flush to disk, rename), so a kill leaves the old position or the new one.
/// </summary>
internal sealed record UploadPosition(long Offset, string? Install, long Seq)
{
    public static readonly UploadPosition Start = new(0, null, -1);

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
            string? install = root.TryGetProperty("install", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString() : null;
            long seq = root.TryGetProperty("seq", out var s) && s.ValueKind == JsonValueKind.Number ? s.GetInt64() : -1;
            return offset < 0 ? Start : new UploadPosition(offset, install, seq);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // The collector drops what it already has, so starting over sends nothing twice into the store.
            Log.Warning($"Analytics upload: the upload position in {path} could not be read ({e.Message}); starting from the beginning of the events file.");
            return Start;
        }
    }

    public void Save(string path)
    {
        string text = string.Create(CultureInfo.InvariantCulture, $"{{\"offset\":{Offset},\"install\":{JsonSerializer.Serialize(Install)},\"seq\":{Seq}}}\n");
        string temporary = path + ".tmp";
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(Encoding.UTF8.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }
}
