using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Host.Analytics;

/// <summary>
/// Sends the events file's new lines to a collector in gzip-compressed JSON batches, on a thread of its own.
/// A batch counts as stored only when the collector's answer says so: a 2xx whose JSON acknowledgement
/// counts every record as accepted or already there. The position after the last stored batch is saved to
/// disk before the next batch goes, so a kill or a long time offline loses nothing; a batch whose answer
/// was lost is sent again, and the collector, which keys records by install and seq, keeps it once.
/// Records the collector refuses by name go to the quarantine file with its reason, and the rest goes on;
/// a refusal naming no record is narrowed down by halving the batch, and a record refused alone
/// <see cref="AnalyticsUploaderOptions.AloneAttempts"/> times is quarantined too, so nothing blocks what
/// follows. An answer that says the address is wrong (404, 403, 405, a redirect elsewhere, a page that is
/// not a collector's) keeps every record and backs off. Lines without an install and seq (written before
/// the records had them, or torn by a crash) are passed over.
/// </summary>
public sealed class AnalyticsUploader : IDisposable
{
    public const string UrlEnvironmentVariable = "FUSETOWN_ANALYTICS_URL";

    private const int MaxBatchBytes = 2 * 1024 * 1024;
    private const int MaxLineBytes = 64 * 1024;
    private const int MaxRedirects = 3;

    // Longer lines than this are not even read to find their identity.
    private const int MaxParsedLongLine = 16 * 1024 * 1024;

    // The sink keeps events.jsonl.1 and .2 when it rotates; look a little further in case that grows.
    private const int MaxRotated = 5;

    private static readonly TimeSpan MaxRetryAfter = TimeSpan.FromHours(1);

    private readonly string _eventsFile;
    private readonly string _positionFile;
    private readonly Uri _endpoint;
    private readonly AnalyticsUploaderOptions _options;
    private readonly AnalyticsQuarantine _quarantine;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _stopping = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly ManualResetEvent _finish = new(false);
    private Thread? _thread;
    private UploadPosition _position = UploadPosition.Start;
    private int _batchLimit;
    private int _failures;
    private int _aloneFailures;
    private string? _saidTrouble;
    private long _finishBy;
    private volatile bool _finishing;
    private long _saidLongAt = -1;
    private long _sent;
    private long _batches;
    private long _dropped;
    private long _refused;
    private long _duplicates;

    public AnalyticsUploader(string eventsFile, string positionFile, Uri endpoint, AnalyticsUploaderOptions? options = null, HttpMessageHandler? handler = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(eventsFile);
        ArgumentException.ThrowIfNullOrWhiteSpace(positionFile);
        ArgumentNullException.ThrowIfNull(endpoint);
        _eventsFile = Path.GetFullPath(eventsFile);
        _positionFile = Path.GetFullPath(positionFile);
        _endpoint = endpoint;
        _options = options ?? new AnalyticsUploaderOptions();
        _quarantine = new AnalyticsQuarantine(Path.GetDirectoryName(_eventsFile)!);
        _batchLimit = Math.Max(1, _options.BatchSize);

        // Redirects are looked at here, not followed blindly: a POST must not turn into a GET, nor go to another host.
        _http = handler is null
            ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = _options.RequestTimeout })
            : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = Timeout.InfiniteTimeSpan;
    }

    /// <summary>Records the collector has taken from this uploader (its own duplicates included).</summary>
    public long Sent => Interlocked.Read(ref _sent);

    public long Batches => Interlocked.Read(ref _batches);

    /// <summary>Records the collector said it already had: batches sent again after a lost answer or a kill.</summary>
    public long Duplicates => Interlocked.Read(ref _duplicates);

    /// <summary>Unsent records dropped, oldest first, because more than the cap waited.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Records the collector refused, now in the quarantine file with its reason.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    public string QuarantineFile => _quarantine.FilePath;

    /// <summary>
    /// The address to upload to from <see cref="UrlEnvironmentVariable"/>: null when it is not set (nothing is
    /// sent), or when it is not an absolute http(s) address (said in the log).
    /// </summary>
    public static Uri? EndpointFromEnvironment() => Endpoint(Environment.GetEnvironmentVariable(UrlEnvironmentVariable), UrlEnvironmentVariable);

    /// <summary>The address in <paramref name="text"/>; null when empty, or (said in the log) when not an absolute http(s) address.</summary>
    public static Uri? Endpoint(string? text, string from)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Analytics upload: {from} \"{Shown(text)}\" is not an http or https address; nothing is uploaded.");
            return null;
        }

        return uri;
    }

    /// <summary>
    /// An address that came from elsewhere (the remote configuration, itself perhaps fetched in plain
    /// http): taken only over https, or plain http to this machine; anything else is ignored with one line.
    /// </summary>
    public static Uri? RemoteEndpoint(string? text, string from)
    {
        if (Endpoint(text, from) is not { } uri)
        {
            return null;
        }

        if (uri.Scheme == Uri.UriSchemeHttps || IsLoopback(uri))
        {
            return uri;
        }

        Log.Warning($"Analytics upload: {from} \"{Shown(uri)}\" is plain http to another machine; it is ignored (https, or http to this machine, is taken).");
        return null;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip));

    /// <summary>An address as every log line of the uploader shows it: no user, password or secret query value.</summary>
    public static string Shown(string? address) => LoggedUrl.Redact(address);

    public static string Shown(Uri? address) => LoggedUrl.Redact(address?.OriginalString);

    public void Start()
    {
        if (_thread is not null)
        {
            return;
        }

        _position = UploadPosition.Load(_positionFile);
        _thread = new Thread(Run) { IsBackground = true, Name = "Analytics uploader" };
        _thread.Start();
        Log.Info($"Analytics upload: sending {_eventsFile} to {Shown(_endpoint)}.");
    }

    /// <summary>New lines were written; look soon rather than at the next poll. Never blocks.</summary>
    public void Nudge() => _wake.Set();

    /// <summary>
    /// Stops within <paramref name="budget"/>: a request in flight is abandoned (its batch goes again next
    /// time). True when the thread ended in time.
    /// </summary>
    public bool Stop(TimeSpan budget)
    {
        _stopping.Cancel();
        _wake.Set();
        _finish.Set();
        return _thread is null || _thread.Join(budget);
    }

    /// <summary>
    /// Sends what waits, as far as <paramref name="budget"/> allows, then stops: the quit path. Nothing is
    /// sent while the collector is failing; what does not fit goes next run. True when the thread ended in time.
    /// </summary>
    public bool Finish(TimeSpan budget)
    {
        if (_thread is null)
        {
            return true;
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        long sentBefore = Sent;
        Interlocked.Exchange(ref _finishBy, DateTime.UtcNow.Add(budget).Ticks);
        _finishing = true;
        _finish.Set();
        _wake.Set();
        bool inTime = _thread.Join(budget);
        bool ended = inTime || Stop(TimeSpan.FromMilliseconds(30));
        long sent = Sent - sentBefore;
        string took = $"{clock.ElapsedMilliseconds} ms";
        Log.Info(!inTime
            ? $"Analytics upload: sent {sent} records at quit in {took}; what did not fit goes next run."
            : sent > 0 ? $"Analytics upload: sent {sent} records at quit in {took}."
            : _failures > 0 ? $"Analytics upload: the collector was not taking batches; nothing was sent at quit ({took}); it goes next run."
            : $"Analytics upload: nothing waited at quit ({took}).");
        return ended;
    }

    public void Dispose()
    {
        if (Stop(TimeSpan.FromMilliseconds(200)))
        {
            _http.Dispose();
            _wake.Dispose();
            _finish.Dispose();
            _stopping.Dispose();
        }
    }

    private TimeSpan FinishLeft => new DateTime(Interlocked.Read(ref _finishBy), DateTimeKind.Utc) - DateTime.UtcNow;

    private void Run()
    {
        var token = _stopping.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                if (_finishing && (_failures > 0 || FinishLeft <= TimeSpan.Zero))
                {
                    return;
                }

                var batch = ReadBatch(_batchLimit);
                if (batch.Lines.Count == 0)
                {
                    if (batch.Suffix != _position.Suffix || batch.End != _position.Offset)
                    {
                        Save(batch.Suffix, batch.End, batch.Head, batch.LastInstall, batch.LastSeq);
                        continue;
                    }

                    if (_finishing)
                    {
                        return;
                    }

                    // Woken by new lines: wait a moment so a burst of records goes as one batch.
                    if (_wake.WaitOne(_options.IdlePoll))
                    {
                        WaitHandle.WaitAny([token.WaitHandle, _finish], _options.GatherDelay);
                    }

                    continue;
                }

                var reply = Send(batch.Lines, token);

                // A batch the collector acknowledged is recorded even when the stop came meanwhile.
                if (token.IsCancellationRequested && reply.Status is < 200 or >= 300)
                {
                    return;
                }

                Handle(batch, reply, token);
            }
        }
#pragma warning disable CA1031 // the uploader must never take the game down; it stops and says why
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error($"Analytics upload: stopped after an unexpected error: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Handle(Batch batch, UploadReply reply, CancellationToken token)
    {
        int status = reply.Status;
        if (status is >= 200 and < 300)
        {
            if (UploadReply.Acknowledged(reply.Body, batch.Lines.Count) is { } duplicates)
            {
                Delivered(batch, duplicates);
            }
            else
            {
                Trouble("wrong", $"{Shown(_endpoint)} answers HTTP {status} without a collector's acknowledgement; it may not be a collector. The records are kept", reply.RetryAfter, token);
            }

            return;
        }

        if (status is 400 or 413 or 422 or 500)
        {
            var named = NamedRefusals(batch, reply.Body);
            if (named.Count > 0)
            {
                foreach (var (index, reason) in named)
                {
                    SetAside(batch, index, status, reason);
                }

                return;
            }

            Unnamed(batch, status, UploadReply.Error(reply.Body) ?? $"HTTP {status}", token);
            return;
        }

        if (status is 408 or 429 or 0 || status >= 500)
        {
            Trouble("transient", $"could not deliver to {Shown(_endpoint)} ({(status == 0 ? reply.Body : $"HTTP {status}")}); retrying with backoff", reply.RetryAfter, token);
            return;
        }

        // 3xx, 401, 403, 404, 405, 410 and the rest: the address is wrong, and will stay wrong until someone fixes it.
        string what = reply.Redirect is { } note ? note : $"HTTP {status}";
        Trouble("wrong", $"{Shown(_endpoint)} does not take batches ({what}); the address looks wrong. The records are kept and sent once it answers", reply.RetryAfter, token);
    }

    // The refusal's named records that are in this batch, by their place and identity.
    private static List<(int Index, string Reason)> NamedRefusals(Batch batch, string body)
    {
        var found = new List<(int, string)>();
        foreach (var (index, install, seq, reason) in UploadReply.Refused(body))
        {
            int at = index is { } i && i >= 0 && i < batch.Ids.Count && (install is null || batch.Ids[i].Install == install) && (seq is null || batch.Ids[i].Seq == seq)
                ? i
                : IndexOf(batch, install, seq);
            if (at >= 0 && !found.Exists(f => f.Item1 == at))
            {
                found.Add((at, reason));
            }
        }

        return found;
    }

    private static int IndexOf(Batch batch, string? install, long? seq)
    {
        if (install is null || seq is null)
        {
            return -1;
        }

        for (int i = 0; i < batch.Ids.Count; i++)
        {
            if (batch.Ids[i].Install == install && batch.Ids[i].Seq == seq)
            {
                return i;
            }
        }

        return -1;
    }

    private void SetAside(Batch batch, int index, int status, string reason)
    {
        var (install, seq) = batch.Ids[index];
        if (_quarantine.Add(batch.Lines[index], install, seq, status, reason))
        {
            Interlocked.Increment(ref _refused);
            Log.Warning($"Analytics upload: the collector refused the record at seq {seq} ({status}: {reason}); it is set aside in {_quarantine.FilePath}.");
        }
    }

    // A refusal that names no record: halve the batch until the record is alone, and set it aside once it
    // has failed alone often enough. Halving waits only the first step, so one bad record costs seconds.
    private void Unnamed(Batch batch, int status, string error, CancellationToken token)
    {
        if (batch.Lines.Count > 1)
        {
            _batchLimit = Math.Max(1, batch.Lines.Count / 2);
            Wait(Jittered(_options.FirstRetryDelay.TotalMilliseconds), token);
            return;
        }

        _aloneFailures++;
        if (_aloneFailures >= _options.AloneAttempts)
        {
            SetAside(batch, 0, status, $"{error} (refused alone {_aloneFailures} times)");
            _aloneFailures = 0;
            _batchLimit = Math.Max(1, _options.BatchSize);
            return;
        }

        Wait(Backoff(_aloneFailures), token);
    }

    private void Delivered(Batch batch, long duplicates)
    {
        Save(batch.Suffix, batch.End, batch.Head, batch.LastInstall, batch.LastSeq);
        Interlocked.Add(ref _sent, batch.Lines.Count);
        Interlocked.Add(ref _duplicates, duplicates);
        Interlocked.Increment(ref _batches);
        if (_failures > 0)
        {
            Log.Info($"Analytics upload: {Shown(_endpoint)} answers again after {_failures} failed attempts.");
        }

        _failures = 0;
        _aloneFailures = 0;
        _saidTrouble = null;
        _batchLimit = Math.Max(1, _options.BatchSize);
    }

    // Keeps the records and backs off; says so once for each kind of trouble in a row.
    private void Trouble(string kind, string message, TimeSpan? retryAfter, CancellationToken token)
    {
        _failures++;
        if (_saidTrouble != kind)
        {
            _saidTrouble = kind;
            Log.Warning($"Analytics upload: {message}.");
        }

        KeepWithinCap();
        double wait = Backoff(_failures);
        if (retryAfter is { } asked)
        {
            // The collector said when: wait that long (not longer than an hour), not less.
            wait = Math.Clamp(asked.TotalMilliseconds, 0, MaxRetryAfter.TotalMilliseconds);
        }

        Wait(wait, token);
    }

    // Exponential backoff with jitter: half the step fixed, half random, so many installs spread out.
    private double Backoff(int failures)
    {
        double step = Math.Min(_options.MaxRetryDelay.TotalMilliseconds, _options.FirstRetryDelay.TotalMilliseconds * Math.Pow(2, Math.Min(failures - 1, 30)));
        return Jittered(step);
    }

    private double Jittered(double step) => (step / 2) + (_options.Random.NextDouble() * step / 2);

    private void Wait(double milliseconds, CancellationToken token) =>
        WaitHandle.WaitAny([token.WaitHandle, _finish], TimeSpan.FromMilliseconds(milliseconds));

    // Counts what waits, from the position through every newer file; past the cap, moves the position on
    // over the oldest records.
    private void KeepWithinCap()
    {
        var (suffix, offset, _) = Locate();
        var files = Newer(suffix);
        var ends = new List<(string Suffix, long End)>();
        for (int i = 0; i < files.Count; i++)
        {
            foreach (var (_, next) in Lines(PathOf(files[i]), i == 0 ? offset : 0))
            {
                ends.Add((files[i], next));
            }
        }

        long waiting = ends.Count;
        if (waiting <= _options.MaxUnsent)
        {
            return;
        }

        long drop = waiting - _options.MaxUnsent;
        var cut = ends[(int)(drop - 1)];
        Log.Warning($"Analytics upload: {waiting} records wait to be sent, more than the {_options.MaxUnsent} kept while offline; the oldest {drop} are dropped unsent.");
        Interlocked.Add(ref _dropped, drop);
        Save(cut.Suffix, cut.End, HeadOf(PathOf(cut.Suffix)), _position.Install, _position.Seq);
    }

    private void Save(string suffix, long offset, string? head, string? install, long seq)
    {
        var next = new UploadPosition(suffix, offset, head, install, seq);
        try
        {
            next.Save(_positionFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept in memory: this run sends nothing twice; the next may resend, which the collector absorbs.
            Log.Warning($"Analytics upload: could not save the upload position to {_positionFile}: {e.Message}");
        }

        _position = next;
    }

    private UploadReply Send(IReadOnlyList<string> lines, CancellationToken token)
    {
        using var body = new MemoryStream();
        using (var gzip = new GZipStream(body, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write("{\"events\":["u8);
            for (int i = 0; i < lines.Count; i++)
            {
                if (i > 0)
                {
                    gzip.WriteByte((byte)',');
                }

                gzip.Write(Encoding.UTF8.GetBytes(lines[i]));
            }

            gzip.Write("]}"u8);
        }

        var timeoutAfter = _options.RequestTimeout;
        if (_finishing && FinishLeft < timeoutAfter)
        {
            timeoutAfter = FinishLeft > TimeSpan.Zero ? FinishLeft : TimeSpan.FromMilliseconds(1);
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(timeoutAfter);
        var target = _endpoint;
        try
        {
            for (int hop = 0; ; hop++)
            {
                using var content = new ByteArrayContent(body.GetBuffer(), 0, (int)body.Length);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                content.Headers.ContentEncoding.Add("gzip");
                using var request = new HttpRequestMessage(HttpMethod.Post, target) { Content = content };
                using var response = _http.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
                int status = (int)response.StatusCode;
                if (status is >= 300 and < 400)
                {
                    // Only a redirect that keeps the method (307, 308) to the same scheme, host and port is followed.
                    var location = response.Headers.Location;
                    Uri? next = location is null ? null : Uri.TryCreate(target, location, out var resolved) ? resolved : null;
                    bool same = next is not null && next.Scheme == target.Scheme && string.Equals(next.Host, target.Host, StringComparison.OrdinalIgnoreCase) && next.Port == target.Port;
                    if (status is 307 or 308 && same && hop < MaxRedirects)
                    {
                        target = next!;
                        continue;
                    }

                    string where = next is null ? "no usable address" : Shown(next);
                    string why = same ? "" : " on another host or scheme, not followed";
                    return new UploadReply(status, "", RetryAfterOf(response), $"HTTP {status} redirect to {where}{why}");
                }

                string answer = ReadAnswer(response, timeout.Token);
                return new UploadReply(status, answer, RetryAfterOf(response), null);
            }
        }
        catch (OperationCanceledException)
        {
            return new UploadReply(0, token.IsCancellationRequested ? "stopped" : $"no answer within {timeoutAfter.TotalSeconds:0.###} s", null, null);
        }
        catch (HttpRequestException e)
        {
            return new UploadReply(0, e.Message, null, null);
        }
        catch (IOException e)
        {
            return new UploadReply(0, e.Message, null, null);
        }
    }

    private static TimeSpan? RetryAfterOf(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is { } delta)
        {
            return delta;
        }

        return header?.Date is { } date ? date - DateTimeOffset.UtcNow : null;
    }

    // The answer's text, up to what a collector's answer can be; more is not read.
    private static string ReadAnswer(HttpResponseMessage response, CancellationToken token)
    {
        try
        {
            using var stream = response.Content.ReadAsStream(token);
            var buffer = new byte[UploadReply.MaxBody];
            int total = 0;
            int read;
            while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0)
            {
                total += read;
            }

            return Encoding.UTF8.GetString(buffer, 0, total);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return "";
        }
    }

    // Up to `limit` uploadable complete lines from the position; at the end of an old file, on to the next newer one.
    private Batch ReadBatch(int limit)
    {
        var (suffix, offset, head) = Locate();
        var lines = new List<string>();
        var ids = new List<(string Install, long Seq)>();
        long end = offset;
        string? install = _position.Install;
        long seq = _position.Seq;
        int bytes = 0;
        bool full = false;
        foreach (var (line, next) in Lines(PathOf(suffix), offset))
        {
            if (lines.Count >= limit || bytes + line.Length > MaxBatchBytes)
            {
                full = true;
                break;
            }

            long start = end;
            end = next;
            if (line.Length == 0 && next - start - 1 > MaxLineBytes && LongLine(PathOf(suffix), start, next - start - 1) is { } big)
            {
                (install, seq) = big;
                continue;
            }

            if (Identity(line) is { } id)
            {
                (install, seq) = id;
                if (_quarantine.Holds(id.Install, id.Seq))
                {
                    continue;
                }

                lines.Add(line);
                ids.Add(id);
                bytes += line.Length;
            }
        }

        if (lines.Count == 0 && !full && suffix.Length > 0)
        {
            // This old file is done: the next newer one, from its start.
            var newer = Newer(suffix);
            string next = newer.Count > 1 ? newer[1] : "";
            return new Batch(lines, ids, next, 0, HeadOf(PathOf(next)), install, seq);
        }

        // A file that was empty when the position was placed has a first line now.
        return new Batch(lines, ids, suffix, end, head ?? HeadOf(PathOf(suffix)), install, seq);
    }

    // A line longer than any collector takes: set aside by its identity (not its bytes, which would
    // overflow the quarantine's bound), so it is counted rather than skipped unseen.
    private (string Install, long Seq)? LongLine(string path, long start, long length)
    {
        string? text = null;
        if (length <= MaxParsedLongLine)
        {
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                stream.Position = start;
                var bytes = new byte[length];
                stream.ReadExactly(bytes);
                text = Encoding.UTF8.GetString(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        if (text is null || Identity(text) is not { } id)
        {
            if (_saidLongAt != start)
            {
                _saidLongAt = start;
                Log.Warning($"Analytics upload: a line of {length} bytes in {path} has no readable install and seq; it is passed over.");
            }

            return null;
        }

        if (!_quarantine.Holds(id.Install, id.Seq))
        {
            string stub = $"{{\"install\":\"{JsonEncodedText.Encode(id.Install)}\",\"seq\":{id.Seq.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"bytes\":{length.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}";
            string reason = $"the record is {length} bytes, more than the {MaxLineBytes} a batch carries; only its install and seq are kept here";
            if (_quarantine.Add(stub, id.Install, id.Seq, 0, reason))
            {
                Interlocked.Increment(ref _refused);
                Log.Warning($"Analytics upload: the record at seq {id.Seq} is {length} bytes, too long to send; it is set aside in {_quarantine.FilePath}.");
            }
        }

        return id;
    }

    // Which file and offset the saved position points at now: the file with the saved first line (the sink
    // may have renamed it since), else the file holding the last record sent, else the oldest file's start.
    private (string Suffix, long Offset, string? Head) Locate()
    {
        var position = _position;
        var chain = Chain();
        if (position.Head is null)
        {
            if (position.Offset == 0 || position.Install is null)
            {
                string first = position.Install is null && position.Offset == 0 ? chain[0] : position.Suffix;
                return (first, 0, HeadOf(PathOf(first)));
            }
        }
        else
        {
            foreach (string suffix in chain)
            {
                string path = PathOf(suffix);
                if (HeadOf(path) == position.Head && position.Offset <= LengthOf(path))
                {
                    return (suffix, position.Offset, position.Head);
                }
            }
        }

        if (position.Install is not null)
        {
            foreach (string suffix in chain)
            {
                foreach (var (line, next) in Lines(PathOf(suffix), 0))
                {
                    if (Identity(line) is { } id && id.Install == position.Install && id.Seq == position.Seq)
                    {
                        Log.Warning($"Analytics upload: {_eventsFile} changed under the saved upload position; found the last record sent again.");
                        return Moved(suffix, next);
                    }
                }
            }
        }

        Log.Warning($"Analytics upload: the last record sent is no longer in {_eventsFile} or its older files; sending from the oldest file kept (the collector drops what it already has).");
        return Moved(chain[0], 0);
    }

    private (string, long, string?) Moved(string suffix, long offset)
    {
        string? head = HeadOf(PathOf(suffix));
        _position = _position with { Suffix = suffix, Offset = offset, Head = head };
        return (suffix, offset, head);
    }

    private string PathOf(string suffix) => _eventsFile + suffix;

    // The files of the rotation that exist, oldest first; the current file always last.
    private List<string> Chain()
    {
        var chain = new List<string>();
        for (int n = MaxRotated; n >= 1; n--)
        {
            string suffix = "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (File.Exists(PathOf(suffix)))
            {
                chain.Add(suffix);
            }
        }

        chain.Add("");
        return chain;
    }

    // The given file and every newer one, in order.
    private List<string> Newer(string suffix)
    {
        var chain = Chain();
        int at = chain.IndexOf(suffix);
        return at < 0 ? [""] : chain[at..];
    }

    private static long LengthOf(string path)
    {
        try
        {
            return new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    // A hash of the file's first complete line: the file's identity across renames. Null for a file with none.
    private static string? HeadOf(string path)
    {
        foreach (var (line, _) in Lines(path, 0))
        {
            return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(line)));
        }

        return null;
    }

    // Complete lines (ending in a line break) from the offset, with the offset just past each.
    private static IEnumerable<(string Line, long Next)> Lines(string path, long offset)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException or IOException)
        {
            yield break;
        }

        using (stream)
        {
            if (offset > stream.Length)
            {
                yield break;
            }

            stream.Position = offset;
            var buffer = new byte[64 * 1024];
            var pending = new MemoryStream();
            long position = offset;
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                int start = 0;
                for (int i = 0; i < read; i++)
                {
                    if (buffer[i] != '\n')
                    {
                        continue;
                    }

                    pending.Write(buffer, start, i - start);
                    position += pending.Length + 1;
                    string line = pending.Length > MaxLineBytes ? "" : Encoding.UTF8.GetString(pending.GetBuffer(), 0, (int)pending.Length);
                    pending.SetLength(0);
                    start = i + 1;
                    yield return (line, position);
                }

                pending.Write(buffer, start, read - start);
            }
        }
    }

    // The record's install and seq, or null for a line that cannot be uploaded.
    private static (string Install, long Seq)? Identity(string line)
    {
        if (line.Length == 0 || line[0] != '{')
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            return root.ValueKind == JsonValueKind.Object &&
                root.TryGetProperty("install", out var install) && install.ValueKind == JsonValueKind.String &&
                root.TryGetProperty("seq", out var seq) && seq.ValueKind == JsonValueKind.Number && seq.TryGetInt64(out long n)
                ? (install.GetString()!, n)
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private sealed record Batch(IReadOnlyList<string> Lines, IReadOnlyList<(string Install, long Seq)> Ids, string Suffix, long End, string? Head, string? LastInstall, long LastSeq);
}
