/*
 * Fetches the text of an http or https address and reports the outcome as an HttpFetchResult. Get
 * hands Replay.HttpTape a delegate, and a live request is made only when that delegate is invoked.
 * The delegate, GetNow, blocks the calling thread on GetAsync, which checks its arguments, sends
 * the request, reads the body through ReadLimitedAsync and turns the bytes into text with Decode.
 * Each live request builds its own handler, client and timer, so no connection or cookie carries
 * over from one call to the next.
 */
using System.Globalization;
using System.Net;
using System.Text;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Platform;

/// <summary>A blocking HTTP GET with one time budget for everything (name lookup, connect, headers, body) and a body size limit.</summary>
public static class HttpFetch
{
    // CancelAfter refuses longer delays.
    private static readonly TimeSpan LongestBudget = TimeSpan.FromMilliseconds(int.MaxValue);

    /// <summary>Never throws: every failure comes back as a result with Success false and a reason.</summary>
    public static HttpFetchResult Get(string url, TimeSpan totalBudget, int maxBodyBytes) =>
        Replay.HttpTape.Get(url, totalBudget, maxBodyBytes, () => GetNow(url, totalBudget, maxBodyBytes));

    /// <summary>
    /// Catches what GetAsync leaves uncaught. GetResult rethrows the exception itself, not an
    /// AggregateException, so the message names the real cause.
    /// </summary>
    private static HttpFetchResult GetNow(string url, TimeSpan totalBudget, int maxBodyBytes)
    {
        try
        {
            // No synchronisation context on the game's threads, so waiting here cannot deadlock.
            return GetAsync(url, totalBudget, maxBodyBytes).GetAwaiter().GetResult();
        }
#pragma warning disable CA1031 // the caller is promised a result, never an exception
        catch (Exception e)
#pragma warning restore CA1031
        {
            return HttpFetchResult.Failed($"the request failed: {e.Message}");
        }
    }

    private static async Task<HttpFetchResult> GetAsync(string url, TimeSpan totalBudget, int maxBodyBytes)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return HttpFetchResult.Failed("no address was given");
        }

        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return HttpFetchResult.Failed($"\"{Diagnostics.LoggedUrl.Redact(url)}\" is not an http or https address");
        }

        if (totalBudget <= TimeSpan.Zero)
        {
            return HttpFetchResult.Failed("the time budget must be more than zero");
        }

        if (maxBodyBytes < 0)
        {
            return HttpFetchResult.Failed("the body limit must not be negative");
        }

        // The clock starts with the token source below, and that one token covers the send and
        // every body read.
        var budget = totalBudget > LongestBudget ? LongestBudget : totalBudget;
        using var timeout = new CancellationTokenSource(budget);
        using var handler = new SocketsHttpHandler
        {
            ConnectTimeout = budget,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.All,
        };
        // HttpClient's own default of 100 seconds would cut a longer budget short; with it off,
        // the token alone decides.
        using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            // Returning once the headers are in lets the status and declared length be judged
            // before the body is buffered.
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            // A redirect still unfollowed after the fifth hop arrives here as a 3xx status and so
            // becomes a failure.
            if (!response.IsSuccessStatusCode)
            {
                return HttpFetchResult.Failed($"the server answered {status} {response.ReasonPhrase}", status);
            }

            // Only an early way out: a chunked or decompressed answer has no declared length, so
            // ReadLimitedAsync counts the bytes as well.
            if (response.Content.Headers.ContentLength is long declared && declared > maxBodyBytes)
            {
                return HttpFetchResult.Failed($"the body is {declared} bytes, more than the limit of {maxBodyBytes}", status);
            }

            var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                var body = await ReadLimitedAsync(stream, maxBodyBytes, timeout.Token).ConfigureAwait(false);
                if (body is null)
                {
                    return HttpFetchResult.Failed($"the body is more than the limit of {maxBodyBytes} bytes", status);
                }

                return new HttpFetchResult(true, status, Decode(body, response.Content.Headers.ContentType?.CharSet), "");
            }
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return HttpFetchResult.Failed(string.Create(CultureInfo.InvariantCulture, $"no complete answer within {budget.TotalSeconds:0.###} s"));
        }
        catch (HttpRequestException e)
        {
            return HttpFetchResult.Failed($"the request failed: {e.Message}", e.StatusCode is { } code ? (int)code : 0);
        }
        catch (IOException e)
        {
            return HttpFetchResult.Failed($"the answer broke off: {e.Message}");
        }
    }

    // Null when the body is longer than the limit.
    private static async Task<byte[]?> ReadLimitedAsync(Stream stream, int maxBodyBytes, CancellationToken cancel)
    {
        using var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (read == 0)
            {
                return body.ToArray();
            }

            // Tested before writing, so the kept bytes never exceed the limit. With a limit of 10
            // and 8 held, 2 more are kept, while 3 more give null. A limit of 0 accepts only an
            // empty body.
            if (body.Length + read > maxBodyBytes)
            {
                return null;
            }

            body.Write(buffer, 0, read);
        }
    }

    private static string Decode(byte[] body, string? charSet)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charSet))
        {
            try
            {
                // The header may carry the name in quotes, as in charset="utf-8", and GetEncoding
                // does not know it in that form.
                encoding = Encoding.GetEncoding(charSet.Trim().Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset: UTF-8 is the best guess for a JSON document.
            }
        }

        // GetString keeps a byte order mark as U+FEFF, which a JSON reader refuses.
        var text = encoding.GetString(body);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}
