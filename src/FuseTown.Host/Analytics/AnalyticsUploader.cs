using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Host.Analytics;

/// <summary>
/// Sends the events file's new lines to a collector in gzip-compressed JSON batches, on a thread of its own.
/// The position after the last batch the collector took is saved to disk before the next batch goes, so a
/// kill or a long time offline loses nothing; a batch whose answer was lost is sent again, and the
/// collector, which keys records by install and seq, keeps it once. Lines without an install and seq
/// (written before the records had them, or torn by a crash) are passed over.
/// </summary>
public sealed class AnalyticsUploader : IDisposable
{
    public const string UrlEnvironmentVariable = "FUSETOWN_ANALYTICS_URL";

    private const int MaxBatchBytes = 2 * 1024 * 1024;
    private const int MaxLineBytes = 64 * 1024;

    // The sink keeps events.jsonl.1 and .2 when it rotates; look a little further in case that grows.
    private const int MaxRotated = 5;

    private readonly string _eventsFile;
    private readonly string _positionFile;
    private readonly Uri _endpoint;
    private readonly AnalyticsUploaderOptions _options;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _stopping = new();
    private readonly AutoResetEvent _wake = new(false);
    private Thread? _thread;
    private UploadPosition _position = UploadPosition.Start;
    private int _batchLimit;
    private int _failures;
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
        _batchLimit = Math.Max(1, _options.BatchSize);
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = Timeout.InfiniteTimeSpan;
    }

    /// <summary>Records the collector has taken from this uploader (its own duplicates included).</summary>
    public long Sent => Interlocked.Read(ref _sent);

    public long Batches => Interlocked.Read(ref _batches);

    /// <summary>Records the collector said it already had: batches sent again after a lost answer or a kill.</summary>
    public long Duplicates => Interlocked.Read(ref _duplicates);

    /// <summary>Unsent records dropped, oldest first, because more than the cap waited.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Records the collector refused as malformed; they are passed over.</summary>
    public long Refused => Interlocked.Read(ref _refused);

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
            Log.Warning($"Analytics upload: {from} \"{LoggedUrl.Redact(text)}\" is not an http or https address; nothing is uploaded.");
            return null;
        }

        return uri;
    }

    public void Start()
    {
        if (_thread is not null)
        {
            return;
        }

        _position = UploadPosition.Load(_positionFile);
        _thread = new Thread(Run) { IsBackground = true, Name = "Analytics uploader" };
        _thread.Start();
        Log.Info($"Analytics upload: sending {_eventsFile} to {LoggedUrl.Redact(_endpoint.ToString())}.");
    }

    /// <summary>New lines were written; look now rather than at the next poll. Never blocks.</summary>
    public void Nudge() => _wake.Set();

    /// <summary>
    /// Stops within <paramref name="budget"/>: a request in flight is abandoned (its batch goes again next
    /// time). True when the thread ended in time.
    /// </summary>
    public bool Stop(TimeSpan budget)
    {
        _stopping.Cancel();
        _wake.Set();
        return _thread is null || _thread.Join(budget);
    }

    public void Dispose()
    {
        if (Stop(TimeSpan.FromMilliseconds(200)))
        {
            _http.Dispose();
            _wake.Dispose();
            _stopping.Dispose();
        }
    }

    private void Run()
    {
        var token = _stopping.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                var batch = ReadBatch(_batchLimit);
                if (batch.Lines.Count == 0)
                {
                    if (batch.Suffix != _position.Suffix || batch.End != _position.Offset)
                    {
                        Save(batch.Suffix, batch.End, batch.Head, _position.Install, _position.Seq);
                        continue;
                    }

                    _wake.WaitOne(_options.IdlePoll);
                    continue;
                }

                var (status, answer) = Send(batch.Lines, token);
                if (token.IsCancellationRequested)
                {
                    return;
                }

                if (status is >= 200 and < 300)
                {
                    Delivered(batch, answer);
                }
                else if (status is >= 400 and < 500 and not 408 and not 429)
                {
                    PassOver(batch, status, answer);
                }
                else
                {
                    Failed(status, answer, token);
                }
            }
        }
#pragma warning disable CA1031 // the uploader must never take the game down; it stops and says why
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error($"Analytics upload: stopped after an unexpected error: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Delivered(Batch batch, string duplicates)
    {
        Save(batch.Suffix, batch.End, batch.Head, batch.LastInstall, batch.LastSeq);
        Interlocked.Add(ref _sent, batch.Lines.Count);
        if (long.TryParse(duplicates, System.Globalization.CultureInfo.InvariantCulture, out long twice))
        {
            Interlocked.Add(ref _duplicates, twice);
        }

        Interlocked.Increment(ref _batches);
        if (_failures > 0)
        {
            Log.Info($"Analytics upload: {_endpoint} answers again after {_failures} failed attempts.");
        }

        _failures = 0;
        _batchLimit = Math.Max(1, _options.BatchSize);
    }

    // A collector that refuses a batch will refuse it again: find the bad record by halving, then pass over it.
    private void PassOver(Batch batch, int status, string error)
    {
        if (batch.Lines.Count > 1)
        {
            _batchLimit = Math.Max(1, batch.Lines.Count / 2);
            return;
        }

        Log.Warning($"Analytics upload: the collector refused the record at seq {batch.LastSeq} ({status}: {error}); it is passed over.");
        Interlocked.Increment(ref _refused);
        Save(batch.Suffix, batch.End, batch.Head, batch.LastInstall, batch.LastSeq);
    }

    private void Failed(int status, string error, CancellationToken token)
    {
        _failures++;
        if (_failures == 1)
        {
            Log.Warning($"Analytics upload: could not deliver to {_endpoint} ({(status == 0 ? error : $"HTTP {status}")}); retrying with backoff.");
        }

        KeepWithinCap();

        // Exponential backoff with jitter: half the step fixed, half random, so many installs spread out.
        double step = Math.Min(_options.MaxRetryDelay.TotalMilliseconds, _options.FirstRetryDelay.TotalMilliseconds * Math.Pow(2, Math.Min(_failures - 1, 30)));
        double wait = (step / 2) + (_options.Random.NextDouble() * step / 2);
        token.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(wait));
    }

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

    private (int Status, string Error) Send(IReadOnlyList<string> lines, CancellationToken token)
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

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(_options.RequestTimeout);
        using var content = new ByteArrayContent(body.GetBuffer(), 0, (int)body.Length);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        content.Headers.ContentEncoding.Add("gzip");
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint) { Content = content };
            using var response = _http.Send(request, timeout.Token);
            string answer = ReadAnswer(response, timeout.Token);
            return ((int)response.StatusCode, answer);
        }
        catch (OperationCanceledException)
        {
            return (0, token.IsCancellationRequested ? "stopped" : $"no answer within {_options.RequestTimeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return (0, e.Message);
        }
    }

    // The collector's error text for a refusal; for a stored batch, how many of its records it already had.
    private static string ReadAnswer(HttpResponseMessage response, CancellationToken token)
    {
        try
        {
            using var reader = new StreamReader(response.Content.ReadAsStream(token), Encoding.UTF8);
            string text = reader.ReadToEnd();
            using var document = JsonDocument.Parse(text);
            if (response.IsSuccessStatusCode)
            {
                return document.RootElement.TryGetProperty("duplicates", out var duplicates) && duplicates.TryGetInt64(out long n)
                    ? n.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : "0";
            }

            return document.RootElement.TryGetProperty("error", out var error) ? error.GetString() ?? text : text;
        }
        catch (Exception e) when (e is JsonException or HttpRequestException or OperationCanceledException or IOException)
        {
            return response.ReasonPhrase ?? response.StatusCode.ToString();
        }
    }

    // Up to `limit` uploadable complete lines from the position; at the end of an old file, on to the next newer one.
    private Batch ReadBatch(int limit)
    {
        var (suffix, offset, head) = Locate();
        var lines = new List<string>();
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

            end = next;
            if (Identity(line) is { } id)
            {
                lines.Add(line);
                bytes += line.Length;
                (install, seq) = id;
            }
        }

        if (lines.Count == 0 && !full && suffix.Length > 0)
        {
            // This old file is done: the next newer one, from its start.
            var newer = Newer(suffix);
            string next = newer.Count > 1 ? newer[1] : "";
            return new Batch(lines, next, 0, HeadOf(PathOf(next)), install, seq);
        }

        // A file that was empty when the position was placed has a first line now.
        return new Batch(lines, suffix, end, head ?? HeadOf(PathOf(suffix)), install, seq);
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

    private sealed record Batch(IReadOnlyList<string> Lines, string Suffix, long End, string? Head, string? LastInstall, long LastSeq);
}
