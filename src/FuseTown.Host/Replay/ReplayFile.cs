/*
 * Packs a recording into the replay format and unpacks it again. Save and ToBytes both go through
 * Write, which frames header, records and summary into one payload and compresses it. Load hands
 * the file's bytes to Read, which checks the plain prefix, decompresses the rest and takes the
 * parts in the same order. Reading leaves the records as plain bytes; Markers is what walks them.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace FuseTown.Host.Replay;

/// <summary>
/// A replay file: "FTRP", a format byte, then one Brotli stream holding the header (JSON), the records
/// of every frame (docs/replays.md) and the summary (JSON), each behind its length.
/// </summary>
public sealed class ReplayFile
{
    public const int FormatVersion = 1;
    public const string Extension = ".ftreplay";
    private static readonly byte[] Magic = "FTRP"u8.ToArray();
    /// <summary>
    /// Caps both the unpacked payload and the length claimed for the records.
    /// </summary>
    private const int MaxBytes = 256 * 1024 * 1024;

    public ReplayFile(ReplayHeader header, byte[] records, ReplaySummary summary)
    {
        Header = header;
        Records = records;
        Summary = summary;
    }

    public ReplayHeader Header { get; }

    /// <summary>The frame, hash, name and marker records, uncompressed.</summary>
    public byte[] Records { get; }

    public ReplaySummary Summary { get; }

    /// <summary>The recording's notes (a level began, a report was written), with their frames, read without playing.</summary>
    public IReadOnlyList<(long Frame, string Text)> Markers()
    {
        // Records carry no length of their own, so each must be decoded in full to find where the
        // next begins, even when its content is dropped.
        var list = new List<(long, string)>();
        var r = new ByteReader(Records);
        var input = new Input.InputSnapshot();
        // NaN counts as zero ticks in ReplayDelta.Read, so a first step is measured from zero.
        float delta = float.NaN;
        while (!r.AtEnd)
        {
            switch ((ReplayRecord)r.Byte())
            {
                case ReplayRecord.Frame:
                    // The flags say which optional fields follow, in the fixed order delta,
                    // screen, focus; the input change is read after them for every frame.
                    var flags = (ReplayFrameFlags)r.VarUInt();
                    if ((flags & ReplayFrameFlags.Delta) != 0)
                    {
                        delta = ReplayDelta.Read(r, delta);
                    }

                    if ((flags & ReplayFrameFlags.Screen) != 0)
                    {
                        r.VarUInt();
                        r.VarUInt();
                    }

                    if ((flags & ReplayFrameFlags.Focus) != 0)
                    {
                        r.Byte();
                    }

                    input.ReadChange(r);
                    break;
                case ReplayRecord.Hash:
                    r.VarUInt();
                    // The pairs of id and value follow their count, as HashRecordWriter lays them
                    // out; a count above 1,048,576 throws.
                    int n = r.Count(1 << 20, "hash entries");
                    for (int i = 0; i < n; i++)
                    {
                        r.VarUInt();
                        r.VarUInt();
                    }

                    break;
                case ReplayRecord.Name:
                    r.VarUInt();
                    r.String();
                    break;
                case ReplayRecord.Marker:
                    list.Add(((long)r.VarUInt(), r.String()));
                    break;
                default:
                    // An unknown kind has no known size, so the walk cannot skip it.
                    throw new ReplayFormatException("an unknown record kind");
            }
        }

        return list;
    }

    public static void Write(Stream to, ReplayHeader header, ReadOnlySpan<byte> records, ReplaySummary summary)
    {
        ArgumentNullException.ThrowIfNull(to);
        ArgumentNullException.ThrowIfNull(header);
        ArgumentNullException.ThrowIfNull(summary);
        // Marker and version stay uncompressed so Read can refuse a foreign or newer file before
        // unpacking.
        to.Write(Magic);
        to.WriteByte(FormatVersion);
        var payload = new ByteWriter(records.Length + 8192);
        payload.Bytes(Json(header.Write));
        payload.VarUInt((ulong)records.Length);
        payload.Bytes(records);
        payload.Bytes(Json(summary.Write));
        // Disposing the Brotli stream writes its last block; leaveOpen keeps the target usable for
        // the flush in Save and the copy in ToBytes.
        using var brotli = new BrotliStream(to, CompressionLevel.SmallestSize, leaveOpen: true);
        brotli.Write(payload.Written);
    }

    /// <summary>Writes the file atomically: a temporary file beside it, then a rename.</summary>
    public static void Save(string path, ReplayHeader header, ReadOnlySpan<byte> records, ReplaySummary summary)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Kept in the target's folder so the move is a plain rename, with a random suffix so saves
        // running together do not share a name.
        string temp = full + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                Write(f, header, records, summary);
                // The data reaches the disk before the rename, so the final name does not point at
                // half-written content; the using block then closes the file before the move.
                f.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            // After a successful move nothing is left here; this removes the remains of a failed
            // write.
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    public static byte[] ToBytes(ReplayHeader header, ReadOnlySpan<byte> records, ReplaySummary summary)
    {
        using var m = new MemoryStream();
        Write(m, header, records, summary);
        return m.ToArray();
    }

    /// <exception cref="ReplayFormatException">The file is not a replay this build can play.</exception>
    public static ReplayFile Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file or denied access becomes the same exception as bad content, so
            // callers can catch one type.
            throw new ReplayFormatException($"\"{path}\" cannot be read: {e.Message}", e);
        }

        return Read(bytes);
    }

    public static ReplayFile Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < Magic.Length + 1 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            throw new ReplayFormatException("not a Fuse Town replay (it does not start with FTRP)");
        }

        int version = bytes[Magic.Length];
        if (version > FormatVersion)
        {
            throw new ReplayFormatException($"the replay is in format {version}, made by a later build; this one reads up to format {FormatVersion}");
        }

        byte[] payload;
        try
        {
            using var input = new MemoryStream(bytes, Magic.Length + 1, bytes.Length - Magic.Length - 1);
            using var brotli = new BrotliStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[81920];
            for (int n = brotli.Read(buffer); n > 0; n = brotli.Read(buffer))
            {
                output.Write(buffer, 0, n);
                // Checked after each chunk, so a small file that unpacks hugely stops at most
                // 81,920 bytes past the cap.
                if (output.Length > MaxBytes)
                {
                    throw new ReplayFormatException("the replay unpacks to more than 256 MB");
                }
            }

            payload = output.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new ReplayFormatException("the replay's compressed data is damaged: " + e.Message, e);
        }

        try
        {
            var r = new ByteReader(payload);
            var header = ReplayHeader.Read(ParseJson(r.String()));
            int length = r.Count(MaxBytes, "the records' length");
            var records = r.Slice(length);
            var summary = ReplaySummary.Read(ParseJson(r.String()));
            return new ReplayFile(header, records, summary);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // JsonElement throws these for a missing property, a wrong kind or a number that does
            // not fit; syntax errors arrive as JsonException.
            throw new ReplayFormatException("the replay's header or summary is damaged: " + e.Message, e);
        }
    }

    private static JsonElement ParseJson(string text)
    {
        using var doc = JsonDocument.Parse(text);
        // The clone outlives the document, whose memory is given back on dispose.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Runs the callback and returns its JSON behind a byte length, the form ByteReader.String
    /// expects.
    /// </summary>
    private static byte[] Json(Action<Utf8JsonWriter> write)
    {
        using var m = new MemoryStream();
        // The writer must be disposed before the stream is read, since that flushes its last
        // bytes.
        using (var w = new Utf8JsonWriter(m, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            write(w);
        }

        var text = Encoding.UTF8.GetString(m.ToArray());
        var framed = new ByteWriter(text.Length + 8);
        framed.String(text);
        return framed.Written.ToArray();
    }
}
