using System.Globalization;
using System.Text;

namespace FuseTown.Host.Diagnostics;

/// <summary>
/// Writes "[level] message" lines to a text writer (stderr) and optionally a file.
/// Never throws into the game: the console and the file fail alone, and a file that
/// cannot be written is tried again later. Lines that keep coming back (some are
/// logged every frame) are written once and then counted: when something else is
/// logged, one line with "(repeated N times)" says how often they came. The file is
/// rotated by size, with a few old files kept beside it (game.log.1 is the newest).
/// </summary>
public sealed class TextLogSink : ILogSink, IDisposable
{
    /// <summary>Size at which the log file is rotated.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    /// <summary>Old files kept beside the current one.</summary>
    public const int DefaultKeptFiles = 3;

    // How many different recent lines count as "repeats": a frame may log a few lines in turn.
    private const int RecentLines = 4;
    /// <summary>
    /// In characters, time stamp included; a longer line takes the slower path through a
    /// StringBuilder.
    /// </summary>
    private const int StackLine = 512;
    /// <summary>
    /// The closing Z is a literal character, so the time formatted with it must be UTC. The result
    /// is 24 characters long.
    /// </summary>
    private const string StampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
    private static readonly long RetryMilliseconds = 10_000;
    private static readonly long SummaryMilliseconds = 60_000;

    private readonly object _gate = new();
    private readonly TextWriter? _console;
    private readonly string? _filePath;
    private readonly long _maxFileBytes;
    private readonly int _keptFiles;
    /// <summary>
    /// A ring of the last distinct lines; a slot whose Message is null has not been used yet.
    /// </summary>
    private readonly Recent[] _recent = new Recent[RecentLines];
    /// <summary>
    /// The slot to overwrite next, which is also the oldest one once the ring is full.
    /// </summary>
    private int _nextRecent;
    /// <summary>
    /// Lets WriteSummaries skip the scan when no slot holds a pending count.
    /// </summary>
    private bool _anyRepeats;
    private long _lastSummary = Environment.TickCount64;
    /// <summary>
    /// Set by the first failed write and not cleared again, so the console is given up for good.
    /// </summary>
    private bool _consoleBroken;
    private StreamWriter? _file;
    /// <summary>
    /// The file's size, read from the stream on opening and then added up line by line, which saves
    /// asking the file system for each write.
    /// </summary>
    private long _fileBytes;
    private long _retryAt;
    /// <summary>
    /// Limits the warning to one per outage; OpenFile clears it once the file opens again.
    /// </summary>
    private bool _fileWarned;
    private bool _disposed;

    public TextLogSink(TextWriter? console, string? filePath)
        : this(console, filePath, DefaultMaxFileBytes, DefaultKeptFiles)
    {
    }

    public TextLogSink(TextWriter? console, string? filePath, long maxFileBytes, int keptFiles)
    {
        _console = console;
        _filePath = filePath;
        // Out-of-range settings are pulled into range instead of throwing: the limit is at least
        // 1024 bytes, and 0 to 20 old files are kept.
        _maxFileBytes = Math.Max(1024, maxFileBytes);
        _keptFiles = Math.Clamp(keptFiles, 0, 20);
        if (filePath != null)
        {
            // OpenFile can fail, rotate or warn on the console, and all of that expects the lock.
            // A failure here leaves the sink working without a file.
            lock (_gate)
            {
                OpenFile();
            }
        }
    }

    /// <summary>
    /// The least level the console (stderr) shows. Info by default; a window run on a terminal shows
    /// warnings and errors only, so the player's terminal is not flooded.
    /// </summary>
    public LogLevel ConsoleMinimum { get; set; } = LogLevel.Info;

    /// <summary>The least level the file takes: Info by default, so debug lines stay out unless asked for.</summary>
    public LogLevel FileMinimum { get; set; } = LogLevel.Info;

    public void Write(LogLine line)
    {
        string message = line.Message ?? string.Empty;
        if (line.Level < ConsoleMinimum && line.Level < FileMinimum)
        {
            return;
        }

        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            for (int i = 0; i < _recent.Length; i++)
            {
                ref var recent = ref _recent[i];
                if (recent.Message is not null && recent.Level == line.Level && string.Equals(recent.Message, message, StringComparison.Ordinal))
                {
                    recent.Repeats++;
                    _anyRepeats = true;
                    if (Environment.TickCount64 - _lastSummary > SummaryMilliseconds)
                    {
                        // A flood that never ends still shows up in the file now and then.
                        WriteSummaries();
                    }

                    return;
                }
            }

            WriteSummaries();
            Emit(line.Level, message, 0);
            _recent[_nextRecent] = new Recent(line.Level, message);
            _nextRecent = (_nextRecent + 1) % _recent.Length;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            // Must come before the flag and the close, or the last counts would be lost. The
            // console writer is left open, as it belongs to the caller.
            WriteSummaries();
            _disposed = true;
            CloseFile();
        }
    }

    // Caller holds _gate.
    private void WriteSummaries()
    {
        // Restarted even when nothing is pending, so the 60 seconds run from the last new line or
        // summary.
        _lastSummary = Environment.TickCount64;
        if (!_anyRepeats)
        {
            return;
        }

        _anyRepeats = false;
        for (int k = 0; k < _recent.Length; k++)
        {
            // Oldest first, as they were first written.
            ref var recent = ref _recent[(_nextRecent + k) % _recent.Length];
            if (recent.Repeats > 0)
            {
                Emit(recent.Level, recent.Message!, recent.Repeats);
                recent.Repeats = 0;
            }
        }
    }

    // Caller holds _gate. repeats > 0 adds " (repeated N times)".
    private void Emit(LogLevel level, string message, int repeats)
    {
        // Built on the stack: game code logs some lines every frame, and they must cost no garbage.
        Span<char> buffer = stackalloc char[StackLine];
        if (TryFormat(level, message, repeats, buffer, out int stamp, out int length))
        {
            if (level >= ConsoleMinimum)
            {
                WriteConsole(buffer[(stamp + 1)..length]);
            }

            if (level >= FileMinimum)
            {
                WriteFile(buffer[..length]);
            }

            return;
        }

        var text = new StringBuilder();
        AppendEscaped(text, $"[{Log.LevelName(level)}] {message}");
        if (repeats > 0)
        {
            text.Append(CultureInfo.InvariantCulture, $" (repeated {repeats} times)");
        }

        string plain = text.ToString();
        if (level >= ConsoleMinimum)
        {
            WriteConsole(plain);
        }

        if (level < FileMinimum)
        {
            return;
        }

        WriteFile(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow.ToString(StampFormat, CultureInfo.InvariantCulture)} {plain}"));
    }

    private void WriteConsole(ReadOnlySpan<char> text)
    {
        if (_console is null || _consoleBroken)
        {
            return;
        }

        try
        {
            _console.WriteLine(text);
        }
#pragma warning disable CA1031 // a broken stderr (a full disk, a closed pipe) must not cost the file its lines
        catch (Exception)
#pragma warning restore CA1031
        {
            _consoleBroken = true;
        }
    }

    private void WriteFile(ReadOnlySpan<char> text)
    {
        if (_filePath is null)
        {
            return;
        }

        if (_file is null)
        {
            // Until the retry time passes, lines are dropped from the file without touching the
            // disk; the console still gets them.
            if (Environment.TickCount64 < _retryAt)
            {
                return;
            }

            OpenFile();
            if (_file is null)
            {
                return;
            }
        }

        try
        {
            _file.WriteLine(text);
            // The added 1 stands for the line end.
            _fileBytes += Encoding.UTF8.GetByteCount(text) + 1;
        }
#pragma warning disable CA1031 // a full disk or a vanished file: keep playing, try again later
        catch (Exception e)
#pragma warning restore CA1031
        {
            FileFailed(e);
            return;
        }

        // Checked after the write, so a line is never split between two files and a file may pass
        // the limit by its last line.
        if (_fileBytes >= _maxFileBytes)
        {
            Rotate();
        }
    }

    private void OpenFile()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_filePath)!);
            // Append carries on the file of an earlier run, and the sharing mode lets other
            // programs open it meanwhile. With no stream buffer here and AutoFlush on the writer,
            // each line is handed to the system at once.
            var stream = new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            _fileBytes = stream.Length;
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            _fileWarned = false;
        }
#pragma warning disable CA1031 // any reason at all: the game runs without its log file
        catch (Exception e)
#pragma warning restore CA1031
        {
            FileFailed(e);
            return;
        }

        // A file left over from an earlier run may already be full. Rotate opens its new file
        // itself and does not come back here, so the two cannot loop.
        if (_fileBytes >= _maxFileBytes)
        {
            Rotate();
        }
    }

    private void FileFailed(Exception e)
    {
        CloseFile();
        _retryAt = Environment.TickCount64 + RetryMilliseconds;
        if (!_fileWarned)
        {
            _fileWarned = true;
            // Goes straight to the console, because the file is the thing that just failed.
            WriteConsole($"[warning] Could not write the log file {_filePath}: {e.Message}");
        }
    }

    private void CloseFile()
    {
        var file = _file;
        // Cleared first, so that a failing Dispose cannot leave a broken writer in use.
        _file = null;
        if (file is null)
        {
            return;
        }

        var stream = file.BaseStream;
        try
        {
            file.Dispose();
        }
#pragma warning disable CA1031 // what could not be flushed is lost; the game goes on
        catch (Exception)
        {
        }

        // Disposing the writer flushes it and can throw; the separate call makes sure the stream
        // is released too, and does nothing if it is already closed.
        try
        {
            stream.Dispose();
        }
        catch (Exception)
        {
        }
#pragma warning restore CA1031
    }

    // game.log -> game.log.1 -> game.log.2 ...; the oldest goes.
    private void Rotate()
    {
        // The file must be closed before it is renamed, since Windows refuses to move a file
        // opened without delete sharing.
        CloseFile();
        string path = _filePath!;
        try
        {
            if (_keptFiles == 0)
            {
                File.Delete(path);
            }
            else
            {
                File.Delete(Numbered(path, _keptFiles));
                // Runs from the highest number down so each target name is free, as File.Move does
                // not overwrite. With 3 kept: .3 is deleted, .2 becomes .3, .1 becomes .2, and
                // then the current file becomes .1.
                for (int n = _keptFiles - 1; n >= 1; n--)
                {
                    if (File.Exists(Numbered(path, n)))
                    {
                        File.Move(Numbered(path, n), Numbered(path, n + 1));
                    }
                }

                File.Move(path, Numbered(path, 1));
            }
        }
#pragma warning disable CA1031 // a rotation that fails keeps appending to the one file
        catch (Exception)
#pragma warning restore CA1031
        {
        }

        try
        {
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            // After a successful move this is 0. If the move failed, the old size is still at the
            // limit, so the next line written tries the rotation again.
            _fileBytes = stream.Length;
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
#pragma warning disable CA1031
        catch (Exception e)
#pragma warning restore CA1031
        {
            FileFailed(e);
        }
    }

    private static string Numbered(string path, int n) => path + "." + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"time [level] message" into the buffer, the message on one line; false when it does not fit.</summary>
    private static bool TryFormat(LogLevel level, string message, int repeats, Span<char> buffer, out int stamp, out int length)
    {
        length = 0;
        string name = Log.LevelName(level);
        // The 4 covers two spaces and two brackets. With the 24-character stamp and "info", a
        // message of up to 480 plain characters passes. Escapes can make it longer, so the loop
        // below checks the room again.
        if (!DateTime.UtcNow.TryFormat(buffer, out stamp, StampFormat, CultureInfo.InvariantCulture)
            || stamp + name.Length + message.Length + 4 > buffer.Length)
        {
            return false;
        }

        int k = stamp;
        buffer[k++] = ' ';
        buffer[k++] = '[';
        name.AsSpan().CopyTo(buffer[k..]);
        k += name.Length;
        buffer[k++] = ']';
        buffer[k++] = ' ';
        foreach (char c in message)
        {
            if (!IsControl(c))
            {
                if (k >= buffer.Length)
                {
                    return false;
                }

                buffer[k++] = c;
                continue;
            }

            // One line per message, and no terminal control sequences from outside texts.
            if (k + 4 > buffer.Length)
            {
                return false;
            }

            k += Escape(c, buffer[k..]);
        }

        if (repeats > 0)
        {
            const string Open = " (repeated ";
            const string Close = " times)";
            // 11 characters hold any int, sign included, so formatting the number cannot run out
            // of room.
            if (k + Open.Length + 11 + Close.Length > buffer.Length)
            {
                return false;
            }

            Open.AsSpan().CopyTo(buffer[k..]);
            k += Open.Length;
            repeats.TryFormat(buffer[k..], out int digits, default, CultureInfo.InvariantCulture);
            k += digits;
            Close.AsSpan().CopyTo(buffer[k..]);
            k += Close.Length;
        }

        length = k;
        return true;
    }

    /// <summary>
    /// Covers the codes below 0x20 and the range 0x7F to 0x9F, all of which fit the two hex digits
    /// Escape writes.
    /// </summary>
    private static bool IsControl(char c) => c < ' ' || (c >= '\u007F' && c <= '\u009F');

    // Writes \n, \r, \t or \xNN; returns the characters written.
    private static int Escape(char c, Span<char> to)
    {
        to[0] = '\\';
        switch (c)
        {
            case '\n':
                to[1] = 'n';
                return 2;
            case '\r':
                to[1] = 'r';
                return 2;
            case '\t':
                to[1] = 't';
                return 2;
            default:
                to[1] = 'x';
                // High four bits first, then the low four: the escape character 0x1B gives 1 and
                // B, written as \x1B.
                to[2] = "0123456789ABCDEF"[(c >> 4) & 0xF];
                to[3] = "0123456789ABCDEF"[c & 0xF];
                return 4;
        }
    }

    private static void AppendEscaped(StringBuilder to, string text)
    {
        // Allocated once outside the loop, because stack space taken inside it would pile up until
        // the method returns.
        Span<char> escaped = stackalloc char[4];
        foreach (char c in text)
        {
            if (IsControl(c))
            {
                to.Append(escaped[..Escape(c, escaped)]);
            }
            else
            {
                to.Append(c);
            }
        }
    }

    /// <summary>
    /// Repeats counts the copies held back since the line was last written, so the first appearance
    /// is not included.
    /// </summary>
    private struct Recent(LogLevel level, string message)
    {
        public LogLevel Level = level;
        public string? Message = message;
        public int Repeats;
    }
}
