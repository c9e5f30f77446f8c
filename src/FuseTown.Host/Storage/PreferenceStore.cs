using FuseTown.Host.Localization;
using System.Globalization;
using System.Text;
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


    private readonly object _gate = new();
    private readonly object _writeGate = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly TimeSpan _saveDelay;
    private readonly Timer _timer;
    private long _version;
    private long _savedVersion;
    private bool _timerArmed;
    private bool _closed;
    private bool _blockWarned;

    public PreferenceStore(string filePath)
        : this(filePath, DefaultSaveDelay)
    {
    }

    public PreferenceStore(string filePath, TimeSpan saveDelay)
        : this(filePath, saveDelay, null)
    {
    }

    /// <param name="read">Reads the file's bytes (tests hand in one that fails).</param>
    internal PreferenceStore(string filePath, TimeSpan saveDelay, Func<string, byte[]>? read)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        _saveDelay = saveDelay < TimeSpan.Zero ? TimeSpan.Zero : saveDelay;
        _timer = new Timer(_ => SaveFromTimer(), null, Timeout.Infinite, Timeout.Infinite);
        RemoveLeftoverTemporaries();
        Load(read ?? File.ReadAllBytes);
    }

    public string FilePath { get; }

    /// <summary>
    /// For the player, when the stored file was not used as it was: it could not be read (and is then
    /// never overwritten this run), or it was damaged and only part of it, or nothing, could be kept.
    /// Null when the file loaded whole or there was none.
    /// </summary>
    public string? LoadNotice => _loadNotice is null ? null : Strings.Get(_loadNotice);

    // The string table's key of the notice, read in the language in force when it is shown.
    private string? _loadNotice;

    /// <summary>True when the file could not be read at start: this run leaves it as it is.</summary>
    public bool WritesBlocked { get; private set; }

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

    /// <summary>Every key and value now, in key order (what a replay starts from).</summary>
    public SortedDictionary<string, string> Snapshot()
    {
        lock (_gate)
        {
            return new SortedDictionary<string, string>(_values, StringComparer.Ordinal);
        }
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

            if (WritesBlocked)
            {
                // What is there could not be read; writing would put this run's empty start over it.
                if (!_blockWarned)
                {
                    _blockWarned = true;
                    Log.Warning($"PreferenceStore: {FilePath} could not be read at start, so it is not overwritten; this run's changes are not saved.");
                }

                return false;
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

        // A prefs.json that is a link (to a synced folder, say) is written through: the new file goes
        // beside its target and is renamed over it, so the link stays and the target is never half-written.
        string target = FinalTarget(FilePath);
        var folder = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(folder);

        // A fresh name, created only if nothing is there: never a file or link someone left in the way.
        string temp = Path.Combine(folder, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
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

            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    // A run killed mid-save leaves its ".prefs.json.<id>.tmp" behind (one can be as large as the store):
    // this copy holds the data folder, so nothing else is writing one. Beside a linked target elsewhere,
    // only old ones go, in case another machine's copy is writing there.
    private void RemoveLeftoverTemporaries()
    {
        string target;
        try
        {
            target = FinalTarget(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        string folder = Path.GetDirectoryName(target)!;
        bool own = string.Equals(folder, Path.GetDirectoryName(FilePath), StringComparison.Ordinal);
        string prefix = $".{Path.GetFileName(target)}.";
        int removed = 0;
        long bytes = 0;
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            foreach (string path in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                string id = Path.GetFileName(path)[prefix.Length..^4];
                var info = new FileInfo(path);
                if (id.Length != 32 || !id.All(char.IsAsciiHexDigitLower) || info.LinkTarget is not null ||
                    (!own && info.LastWriteTimeUtc > DateTime.UtcNow.AddHours(-1)))
                {
                    continue;
                }

                long size = info.Length;
                File.Delete(path);
                removed++;
                bytes += size;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences: could not clear leftover temporary files in {folder}: {e.Message}");
        }

        if (removed > 0)
        {
            Log.Info($"Preferences: removed {removed} temporary files ({bytes} bytes) left by a run that ended mid-save.");
        }
    }

    private static string FinalTarget(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is null)
        {
            return path;
        }

        return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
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

    private void Load(Func<string, byte[]> read)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists)
            {
                if (Directory.Exists(FilePath))
                {
                    Unreadable("it is a folder");
                }

                return;
            }

            if (info.Length > MaxFileBytes)
            {
                SetAside($"it is {info.Length} bytes long, more than a preference file can be");
                return;
            }

            bytes = read(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Unreadable(e.Message);
            return;
        }

        ReadOnlySpan<byte> json = bytes;
        if (json.StartsWith(Utf8Bom))
        {
            json = json[Utf8Bom.Length..];
        }

        // Bad bytes (not UTF-8, or control characters inside texts) cost only themselves: they become U+FFFD.
        var clean = Clean(json, out bool cleaned);
        var loaded = new Dictionary<string, string>(StringComparer.Ordinal);
        var skipped = new List<string>();
        string? problem = Salvage(clean, loaded, skipped);
        if (problem is not null && loaded.Count == 0 && skipped.Count == 0)
        {
            SetAside(problem);
            _loadNotice = "notice.progress_damaged";
            return;
        }

        foreach (var (key, value) in loaded)
        {
            _values[key] = value;
        }

        if (problem is null && !cleaned && skipped.Count == 0)
        {
            return;
        }

        // Keep the whole original beside the store, and let the next save (at the latest at quit) write it mended.
        var copy = CopyAside();
        _version++;
        var what = new List<string>();
        if (cleaned)
        {
            what.Add("bytes that are not UTF-8 text were replaced");
        }

        if (skipped.Count > 0)
        {
            what.Add($"entries that are not texts ({string.Join(", ", skipped)}) were skipped");
        }

        if (problem is not null)
        {
            what.Add($"the rest could not be read because {problem}");
        }

        Log.Warning($"PreferenceStore: {FilePath} is damaged: {string.Join("; ", what)}. The {loaded.Count} entries that could be read were kept" +
            (copy is null ? "." : $", and the original was kept as {copy}."));
        if (cleaned || problem is not null)
        {
            _loadNotice = "notice.progress_partly_damaged";
        }
    }

    // The file is there but cannot be read: start empty, and leave the file alone for the whole run.
    private void Unreadable(string why)
    {
        WritesBlocked = true;
        _loadNotice = "notice.progress_unreadable";
        Log.Warning($"PreferenceStore: {FilePath} could not be read ({why}); the store starts empty and the file is left as it is.");
    }

    /// <summary>The bytes as UTF-8 text with every bad byte and every control character inside a text made U+FFFD.</summary>
    private static byte[] Clean(ReadOnlySpan<byte> bytes, out bool changed)
    {
        changed = !System.Text.Unicode.Utf8.IsValid(bytes);
        var text = Encoding.UTF8.GetString(bytes);
        char[]? chars = null;
        bool inString = false;
        bool escape = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < ' ' && (inString || c is not ('\t' or '\n' or '\r')))
            {
                chars ??= text.ToCharArray();
                chars[i] = '\uFFFD';
                changed = true;
                escape = false;
                continue;
            }

            if (!inString)
            {
                inString = c == '"';
            }
            else if (escape)
            {
                escape = false;
            }
            else if (c == '\\')
            {
                escape = true;
            }
            else if (c == '"')
            {
                inString = false;
            }
        }

        return changed ? Encoding.UTF8.GetBytes(chars ?? text.ToCharArray()) : bytes.ToArray();
    }

    /// <summary>Reads the object's text entries up to the first fault; null when the whole file was read, else why not.</summary>
    private static string? Salvage(byte[] json, Dictionary<string, string> loaded, List<string> skipped)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read())
            {
                return "it is empty";
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                return $"it holds a JSON {reader.TokenType} instead of an object";
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                if (!reader.Read())
                {
                    return "it ends in the middle";
                }

                if (reader.TokenType == JsonTokenType.String)
                {
                    loaded[name] = reader.GetString()!;
                }
                else
                {
                    if (!reader.TrySkip())
                    {
                        return "it ends in the middle";
                    }

                    skipped.Add(name);
                }
            }

            if (reader.TokenType != JsonTokenType.EndObject)
            {
                return "it ends in the middle";
            }

            return reader.Read() ? "there is more after the object" : null;
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON ({e.Message})";
        }
        catch (InvalidOperationException e)
        {
            return $"it is not valid text ({e.Message})";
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
