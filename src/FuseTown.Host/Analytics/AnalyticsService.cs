using FuseTown.Host.Diagnostics;
using FuseTown.Host.Time;
namespace FuseTown.Host.Analytics;

/// <summary>
/// The analytics client: checks each event, stamps it and hands it to a background
/// writer that passes it to the sinks in the order sent. Events sent before
/// <see cref="Initialize"/> wait in the queue and go out once it is called.
/// </summary>
public sealed class AnalyticsService : IDisposable
{
    public const int MaxPartLength = 64;
    /// <summary>
    /// A closing colon uses up a part: "a:b:c:d:e" has five and passes, "a:b:c:d:e:" splits into
    /// six and is rejected.
    /// </summary>
    public const int MaxDesignParts = 5;

    /// <summary>
    /// Applied separately to the wait in Flush and the join in Close, so calling both on a stuck
    /// sink can take about twenty seconds.
    /// </summary>
    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private readonly Queue<AnalyticsEvent> _queue = new();
    private readonly IAnalyticsSink[] _sinks;
    private readonly IDisposable? _ownedSink;
    private Thread? _writer;
    private long _queued;
    private long _written;
    private bool _initialized;
    private bool _closed;
    private long _startedAt;

    /// <summary>Writes to &lt;dataDir&gt;/analytics/events.jsonl.</summary>
    public AnalyticsService(string dataDir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);
        var file = new JsonLinesAnalyticsSink(Path.Combine(dataDir, "analytics", "events.jsonl"));
        _sinks = [file];
        _ownedSink = file;
    }

    /// <summary>Writes to the given sinks only; the caller keeps ownership of them.</summary>
    public AnalyticsService(params IAnalyticsSink[] sinks)
    {
        ArgumentNullException.ThrowIfNull(sinks);
        // Null entries are left out, and the copy keeps later changes to the caller's array from
        // reaching the writer.
        _sinks = [.. sinks.Where(s => s is not null)];
    }

    /// <summary>One per run: every event of this run carries it.</summary>
    public Guid SessionId { get; } = Guid.NewGuid();

    /// <summary>
    /// Stamped on every event queued from now on, with the next sequence number of the install; the host
    /// sets it at start-up. Without it, records carry only their own fields.
    /// </summary>
    public AnalyticsEnvelope? Envelope { get; set; }

    /// <summary>Closed at quit; later events are dropped.</summary>
    public bool IsClosed
    {
        get
        {
            lock (_gate)
            {
                return _closed;
            }
        }
    }

    public bool IsInitialized
    {
        get
        {
            lock (_gate)
            {
                return _initialized;
            }
        }
    }

    public void Initialize()
    {
        lock (_gate)
        {
            if (_closed)
            {
                Log.Warning("Analytics: Initialize called after the service was closed; ignored.");
                return;
            }

            if (_initialized)
            {
                Log.Warning("Analytics: Initialize called again; the service is already running.");
                return;
            }

            _initialized = true;
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Analytics writer" };
            _writer.Start();
        }

        // Only a run with an envelope is a session a studio counts.
        if (Envelope is not null)
        {
            _startedAt = System.Diagnostics.Stopwatch.GetTimestamp();
            NewRecord(SessionRecord.Start());
            SessionStarted?.Invoke();
        }

        Log.Info($"Analytics: initialised, session {SessionId:D}.");
    }

    /// <summary>Right after the session's start record: what describes the whole run goes here.</summary>
    public event Action? SessionStarted;

    /// <summary>Queues a design event. False when it was rejected (the reason is logged).</summary>
    public bool NewDesignEvent(string eventName, float? value = null)
    {
        var problem = CheckDesignName(eventName);
        // No value is fine, but NaN and the infinities are refused; JSON numbers cannot express
        // them.
        if (problem is null && value is { } v && !float.IsFinite(v))
        {
            problem = "its value is not a finite number";
        }

        if (problem is not null)
        {
            Log.Warning($"Analytics: design event \"{Shorten(eventName)}\" rejected: {problem}.");
            return false;
        }

        return Enqueue(AnalyticsEvent.Design(DateTime.UtcNow, SessionId, eventName, value));
    }

    /// <summary>Queues a progression event. False when it was rejected (the reason is logged).</summary>
    public bool NewProgressionEvent(ProgressionStatus status, string part1, string? part2 = null)
    {
        // An enum variable can hold a number that has no named member, so the status is checked
        // too. The first problem found is the one reported.
        string? problem = status is ProgressionStatus.Start or ProgressionStatus.Complete or ProgressionStatus.Fail
            ? null
            : $"status {(int)status} is not Start, Complete or Fail";
        problem ??= CheckProgressionPart(part1, "first part");
        if (problem is null && part2 is not null)
        {
            problem = CheckProgressionPart(part2, "second part");
        }

        if (problem is not null)
        {
            Log.Warning($"Analytics: progression event ({status}, \"{Shorten(part1)}\", \"{Shorten(part2)}\") rejected: {problem}.");
            return false;
        }

        return Enqueue(AnalyticsEvent.Progression(DateTime.UtcNow, SessionId, status, part1, part2));
    }

    /// <summary>Queues a level record (start or end). False when it was rejected (the reason is logged).</summary>
    public bool NewLevelEvent(LevelEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Problem() is { } problem)
        {
            Log.Warning($"Analytics: level event ({Shorten(data.Event)}, level {data.Level}) rejected: {problem}.");
            return false;
        }

        return Enqueue(AnalyticsEvent.Level(DateTime.UtcNow, SessionId, data));
    }

    /// <summary>Queues an ad record. False when it was rejected (the reason is logged).</summary>
    public bool NewAdEvent(AdEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Problem() is { } problem)
        {
            Log.Warning($"Analytics: ad event ({Shorten(data.Event)}, {Shorten(data.Network)}) rejected: {problem}.");
            return false;
        }

        return Enqueue(AnalyticsEvent.Ad(DateTime.UtcNow, SessionId, data));
    }

    /// <summary>Queues a studio record of its own kind. False when it was rejected (the reason is logged).</summary>
    public bool NewRecord(IAnalyticsRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.Problem() is { } problem)
        {
            Log.Warning($"Analytics: {Shorten(record.Kind)} record rejected: {problem}.");
            return false;
        }

        return Enqueue(AnalyticsEvent.Record(DateTime.UtcNow, SessionId, record));
    }

    /// <summary>
    /// A record that must be in the file before this returns (a crash: the process ends next). What was
    /// queued before it goes first; if the writer cannot take it in time, it is written from here.
    /// </summary>
    public void WriteNow(IAnalyticsRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        bool queued;
        lock (_gate)
        {
            queued = _initialized && !_closed && _writer is { IsAlive: true };
        }

        if (queued && NewRecord(record) && FlushWithin(TimeSpan.FromSeconds(2)))
        {
            return;
        }

        if (!queued && record.Problem() is null)
        {
            var e = AnalyticsEvent.Record(DateTime.UtcNow, SessionId, record);
            if (Envelope is { } envelope)
            {
                e = e with { Envelope = envelope, Seq = envelope.NextSequence(), Configuration = envelope.Configuration };
            }

            WriteToSinks(e);
        }
    }

    /// <summary>Waits until every event queued so far has reached the sinks. Returns at once before Initialize.</summary>
    public void Flush() => FlushWithin(FlushTimeout);

    private bool FlushWithin(TimeSpan timeout)
    {
        lock (_gate)
        {
            if (!_initialized)
            {
                return true;
            }

            long target = _queued;
            var deadline = DateTime.UtcNow + timeout;
            while (_written < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _writer is not { IsAlive: true })
                {
                    Log.Warning($"Analytics: {target - _written} events were still not written when Flush gave up.");
                    return false;
                }

                Monitor.Wait(_gate, left);
            }

            return true;
        }
    }

    /// <summary>Writes what is queued and stops the writer. The host calls this at quit.</summary>
    public void Close()
    {
        bool started;
        lock (_gate)
        {
            started = _initialized && !_closed && _startedAt != 0;
        }

        if (started)
        {
            NewRecord(SessionRecord.End(System.Diagnostics.Stopwatch.GetElapsedTime(_startedAt).TotalSeconds));
        }

        Thread? writer;
        AnalyticsEvent[] neverSent = [];
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            _closed = true;
            writer = _writer;
            if (!_initialized && _queue.Count > 0)
            {
                neverSent = [.. _queue];
                _queue.Clear();
            }

            Monitor.PulseAll(_gate);
        }

        if (writer is not null && !writer.Join(FlushTimeout))
        {
            Log.Warning("Analytics: the writer did not finish in time at close; some events may be missing.");
        }

        if (neverSent.Length > 0)
        {
            // Keep them rather than drop them: they were accepted.
            Log.Warning($"Analytics: the service was closed without being initialised; writing the {neverSent.Length} events it queued.");
            foreach (var e in neverSent)
            {
                WriteToSinks(e);
            }
        }

        _ownedSink?.Dispose();
    }

    /// <summary>
    /// May follow an explicit Close; the second call finds _closed set and returns.
    /// </summary>
    public void Dispose() => Close();

    /// <summary>Null when the name is acceptable, else why not.</summary>
    internal static string? CheckDesignName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "it has no name";
        }

        var parts = name.Split(':');
        if (parts.Length > MaxDesignParts)
        {
            return $"it has {parts.Length} colon-separated parts, at most {MaxDesignParts} are allowed";
        }

        // "Level Completed:" splits into "Level Completed" and an empty last part, which passes;
        // ":Start" fails at part 1.
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            // A closing colon ("Level Completed:") is allowed; an empty part anywhere else is not.
            if (part.Length == 0 && i < parts.Length - 1)
            {
                return $"part {i + 1} is empty";
            }

            if (part.Length > MaxPartLength)
            {
                return $"part {i + 1} is {part.Length} characters long, at most {MaxPartLength} are allowed";
            }

            if (FirstBadCharacter(part) is { } bad)
            {
                return $"it contains the character {Describe(bad)}; only letters, digits, blanks, '_', '.', '-' and ':' are allowed";
            }
        }

        // Catches names made only of permitted punctuation, such as "___".
        if (!name.Any(char.IsAsciiLetterOrDigit))
        {
            return "it has no letter or digit";
        }

        return null;
    }

    /// <summary>
    /// Returns null when the part is acceptable. Stricter than a design name in that a colon is
    /// refused, as FirstBadCharacter does not accept it. The text in which only names the field in
    /// the message.
    /// </summary>
    internal static string? CheckProgressionPart(string? part, string which)
    {
        if (string.IsNullOrEmpty(part))
        {
            return $"the {which} is empty";
        }

        if (part.Length > MaxPartLength)
        {
            return $"the {which} is {part.Length} characters long, at most {MaxPartLength} are allowed";
        }

        if (FirstBadCharacter(part) is { } bad)
        {
            return $"the {which} contains the character {Describe(bad)}; only letters, digits, blanks, '_', '.' and '-' are allowed";
        }

        if (!part.Any(char.IsAsciiLetterOrDigit))
        {
            return $"the {which} has no letter or digit";
        }

        return null;
    }

    /// <summary>
    /// Letters and digits are ASCII only, so 'é' is bad, and a blank passes where a tab does not.
    /// </summary>
    private static char? FirstBadCharacter(string part)
    {
        foreach (var c in part)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is ' ' or '_' or '.' or '-'))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Characters that would be invisible or broken in a log line appear by code alone: a tab gives
    /// U+0009, while 'é' gives 'é' (U+00E9).
    /// </summary>
    private static string Describe(char c) =>
        char.IsControl(c) || char.IsSurrogate(c) || char.IsWhiteSpace(c) ? $"U+{(int)c:X4}" : $"'{c}' (U+{(int)c:X4})";

    internal static string Shorten(string? text)
    {
        if (text is null)
        {
            return "";
        }

        var oneLine = text.Replace('\n', ' ').Replace('\r', ' ');
        return oneLine.Length <= 80 ? oneLine : oneLine[..80] + "...";
    }

    private bool Enqueue(AnalyticsEvent analyticsEvent)
    {
        lock (_gate)
        {
            if (_closed)
            {
                Log.Warning($"Analytics: an event arrived after the service was closed and was dropped ({analyticsEvent.Kind}).");
                return false;
            }

            // Numbered here, under the lock, so the order of the numbers is the order of the file.
            if (Envelope is { } envelope)
            {
                analyticsEvent = analyticsEvent with { Envelope = envelope, Seq = envelope.NextSequence(), Configuration = envelope.Configuration };
            }

            _queue.Enqueue(analyticsEvent);
            _queued++;
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    private void WriterLoop()
    {
        var batch = new List<AnalyticsEvent>();
        while (true)
        {
            lock (_gate)
            {
                // Checked in a loop because pulses meant for Flush wake this thread as well.
                while (_queue.Count == 0 && !_closed)
                {
                    Monitor.Wait(_gate);
                }

                // An empty queue at this point means the service is closed. Testing the queue
                // rather than _closed makes the writer finish what is left before it ends.
                if (_queue.Count == 0)
                {
                    return;
                }

                // Takes everything at once so that the sinks run without the lock and slow writes
                // do not hold up callers of Enqueue.
                batch.AddRange(_queue);
                _queue.Clear();
            }

            foreach (var e in batch)
            {
                WriteToSinks(e);
            }

            lock (_gate)
            {
                // Counted only after the sinks have run, which is what Flush relies on. Events
                // that a sink failed on count too, so a failure does not leave Flush waiting.
                _written += batch.Count;
                Monitor.PulseAll(_gate);
            }

            batch.Clear();
        }
    }

    /// <summary>
    /// Runs on the writer thread, or on the closing thread when no writer was started. A failed
    /// write is logged and not tried again.
    /// </summary>
    private void WriteToSinks(AnalyticsEvent analyticsEvent)
    {
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Write(analyticsEvent);
            }
#pragma warning disable CA1031 // a faulty sink must not stop the writer or the other sinks
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Warning($"Analytics: sink {sink.GetType().Name} failed: {e.Message}");
            }
        }
    }
}
