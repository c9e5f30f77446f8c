using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Storage;

/// <summary>
/// Texts by key, kept in one JSON file. Changes are held in memory and written
/// shortly after they happen by a background timer, at every Flush and at Close.
/// Every write goes to a temporary file in the same folder, is flushed to disk and
/// then renamed over the old file, so the file on disk is always a whole old or
/// a whole new version, whatever moment the process dies at.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>How long after a change the background write happens.</summary>
    public static readonly TimeSpan DefaultSaveDelay = TimeSpan.FromMilliseconds(500);

    // A preference file this large is not ours; reading it whole could eat the memory.
    private const long MaxFileBytes = 64L * 1024 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private static PreferenceStore? _current;

    private readonly object _gate = new();
    private readonly object _writeGate = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly TimeSpan _saveDelay;
    private readonly Timer _timer;
    private long _version;
    private long _savedVersion;
    private bool _timerArmed;
    private bool _closed;

    public PreferenceStore(string filePath)
        : this(filePath, DefaultSaveDelay)
    {
    }

    public PreferenceStore(string filePath, TimeSpan saveDelay)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        _saveDelay = saveDelay < TimeSpan.Zero ? TimeSpan.Zero : saveDelay;
        _timer = new Timer(_ => SaveFromTimer(), null, Timeout.Infinite, Timeout.Infinite);
        Load();
    }

    /// <summary>The store the game uses; set by the host at start-up.</summary>
    public static PreferenceStore? Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value);
    }

    public string FilePath { get; }

    private string TempPath => FilePath + ".tmp";

    public string GetString(string key, string defaultValue = "")
    {
        if (key is null)
        {
            Log.Warning("PreferenceStore: GetString called without a key; returning the default.");
            return defaultValue;
        }

        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        if (key is null)
        {
            Log.Warning("PreferenceStore: SetString called without a key; nothing stored.");
            return;
        }

        if (value is null)
        {
            Log.Warning($"PreferenceStore: SetString(\"{key}\") called without a value; the entry is left as it was.");
            return;
        }

        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal))
            {
                return;
            }

            _values[key] = value;
            MarkChanged();
        }

        WriteNowIfClosed();
    }

    public bool HasKey(string key)
    {
        if (key is null)
        {
            return false;
        }

        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        if (key is null)
        {
            Log.Warning("PreferenceStore: DeleteKey called without a key; nothing deleted.");
            return;
        }

        lock (_gate)
        {
            if (!_values.Remove(key))
            {
                return;
            }

            MarkChanged();
        }

        WriteNowIfClosed();
    }

    /// <summary>Writes the current contents to disk now. False when the write failed (the reason is logged).</summary>
    public bool Flush() => Save();

    /// <summary>Writes what is pending and stops the background writer. The host calls this at quit.</summary>
    public void Close()
    {
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            _closed = true;
            _timerArmed = false;
        }

        // Wait for a timer write in progress so nothing touches the file after Close returns.
        using (var stopped = new ManualResetEvent(false))
        {
            if (_timer.Dispose(stopped))
            {
                stopped.WaitOne();
            }
        }

        Save();
    }

    public void Dispose() => Close();

    // Caller holds _gate.
    private void MarkChanged()
    {
        _version++;
        if (_closed || _timerArmed)
        {
            return;
        }

        // Armed once per burst of changes: a steady stream of changes still gets
        // written every delay instead of being pushed back for ever.
        _timerArmed = true;
        _timer.Change(_saveDelay, Timeout.InfiniteTimeSpan);
    }

    private void WriteNowIfClosed()
    {
        bool closed;
        lock (_gate)
        {
            closed = _closed;
        }

        if (closed)
        {
            // Nothing will write it later: write it now rather than lose it.
            Log.Warning("PreferenceStore: changed after Close; writing it at once.");
            Save();
        }
    }

    private void SaveFromTimer()
    {
        lock (_gate)
        {
            _timerArmed = false;
            if (_closed)
            {
                return;
            }
        }

        Save();
    }

    private bool Save()
    {
        lock (_writeGate)
        {
            KeyValuePair<string, string>[] snapshot;
            long version;
            lock (_gate)
            {
                version = _version;
                if (version == _savedVersion)
                {
                    return true;
                }

                snapshot = [.. _values];
            }

            try
            {
                WriteAtomically(snapshot);
            }
#pragma warning disable CA1031 // this also runs on the timer thread, where an escaping exception ends the process
            catch (Exception e)
#pragma warning restore CA1031
            {
                // Left dirty: the next change, Flush or Close tries again.
                Log.Warning($"PreferenceStore: could not write {FilePath}: {e.Message}");
                TryDelete(TempPath);
                return false;
            }

            lock (_gate)
            {
                _savedVersion = version;
            }

            return true;
        }
    }

    private void WriteAtomically(KeyValuePair<string, string>[] entries)
    {
        Array.Sort(entries, (a, b) => string.CompareOrdinal(a.Key, b.Key));
        var folder = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(folder);

        using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(stream, WriterOptions))
            {
                writer.WriteStartObject();
                foreach (var (key, value) in entries)
                {
                    writer.WriteString(key, value);
                }

                writer.WriteEndObject();
            }

            // The bytes must be on disk before the rename makes them the real file.
            stream.Flush(flushToDisk: true);
        }

        File.Move(TempPath, FilePath, overwrite: true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists)
            {
                return;
            }

            if (info.Length > MaxFileBytes)
            {
                SetAside($"it is {info.Length} bytes long, more than a preference file can be");
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"it could not be read ({e.Message})");
            return;
        }

        JsonDocument document;
        try
        {
            ReadOnlyMemory<byte> json = bytes;
            if (json.Span.StartsWith(Utf8Bom))
            {
                json = json[Utf8Bom.Length..];
            }

            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            SetAside($"it is not valid JSON ({e.Message})");
            return;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside($"it holds a JSON {document.RootElement.ValueKind} instead of an object");
                return;
            }

            var loaded = new Dictionary<string, string>(StringComparer.Ordinal);
            var skipped = new List<string>();
            try
            {
                foreach (var property in document.RootElement.EnumerateObject())
                {
                    if (property.Value.ValueKind == JsonValueKind.String)
                    {
                        loaded[property.Name] = property.Value.GetString()!;
                    }
                    else
                    {
                        skipped.Add(property.Name);
                    }
                }
            }
            catch (InvalidOperationException e)
            {
                // The parser lets bytes that are not UTF-8 through; turning them into text fails.
                SetAside($"it is not valid UTF-8 text ({e.Message})");
                return;
            }

            foreach (var (key, value) in loaded)
            {
                _values[key] = value;
            }

            if (skipped.Count > 0)
            {
                // Keep the whole original beside the store: the next write drops these entries.
                var copy = CopyAside();
                Log.Warning($"PreferenceStore: {FilePath} has entries that are not texts ({string.Join(", ", skipped)}); they were skipped" +
                    (copy is null ? "." : $" and the original was kept as {copy}."));
            }
        }
    }

    // Moves a file we cannot use out of the way (a rename works even when reading does not),
    // so it is kept for a person to look at and the store starts empty.
    private void SetAside(string reason)
    {
        var target = BrokenPath();
        try
        {
            File.Move(FilePath, target);
            Log.Warning($"PreferenceStore: {FilePath} was not used because {reason}; it was kept as {target} and the store starts empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"PreferenceStore: {FilePath} was not used because {reason}, and it could not be set aside ({e.Message}); the store starts empty.");
        }
    }

    private string? CopyAside()
    {
        var target = BrokenPath();
        try
        {
            File.Copy(FilePath, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"PreferenceStore: could not copy {FilePath} aside: {e.Message}");
            return null;
        }
    }

    private string BrokenPath()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var candidate = $"{FilePath}.broken-{stamp}";
        for (int n = 2; File.Exists(candidate); n++)
        {
            candidate = string.Create(CultureInfo.InvariantCulture, $"{FilePath}.broken-{stamp}-{n}");
        }

        return candidate;
    }
}
