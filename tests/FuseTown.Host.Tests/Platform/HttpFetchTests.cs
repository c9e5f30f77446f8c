/*
 * Runs HttpFetch.Get against loopback servers that answer well, badly, too slowly or at too great
 * a length, and checks that each outcome comes back as a result instead of an exception. A test
 * hands LoopbackHttpServer a function that writes the raw answer, calls Get with a time budget and
 * a byte limit, and then reads the result's fields. Cases that need no server use a closed port, a
 * bad address or bad limits.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using FuseTown.Host.Platform;
using FuseTown.Host.Ui;
using FuseTown.TestSupport;

namespace FuseTown.Host.Tests.PlatformServices;

public sealed class HttpFetchTests
{
    /// <summary>
    /// Long enough that ordinary cases end with the answer and not with the budget; the stall test
    /// sets a shorter one.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(5);
    /// <summary>
    /// The three accented letters take two bytes each in UTF-8, so a wrong decoding, or a length
    /// counted in characters, would show.
    /// </summary>
    private const string Document = "{\"isTesting\":\"true\",\"FirstPriorityBanner\":\"Unity\",\"note\":\"crème brûlée\"}";

    [Fact]
    public void A_good_answer_gives_its_body_text()
    {
        using var server = new LoopbackHttpServer((s, c) => LoopbackHttpServer.Write(s, LoopbackHttpServer.Response("200 OK", Document), c));

        var result = HttpFetch.Get(server.Url, Budget, 64 * 1024);

        // The result is compared as a whole, so a success must also carry an empty error.
        Assert.Equal(new HttpFetchResult(true, 200, Document, ""), result);
    }

    [Fact]
    public void A_chunked_answer_without_a_length_and_with_a_byte_order_mark_reads_whole()
    {
        // The byte order mark adds three bytes in UTF-8. They count towards the chunk size, which
        // is written in hexadecimal, but must not appear in the returned text.
        var body = "\uFEFF" + Document;
        var bytes = Encoding.UTF8.GetByteCount(body);
        using var server = new LoopbackHttpServer((s, c) => LoopbackHttpServer.Write(s,
            $"HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n{bytes:x}\r\n{body}\r\n0\r\n\r\n", c));

        // The limit is exactly the size sent, mark included, so the fetch must accept a body that
        // just fits.
        var result = HttpFetch.Get(server.Url, Budget, bytes);

        Assert.True(result.Success, result.Error);
        Assert.Equal(Document, result.Body);
    }

    [Theory]
    [InlineData("404 Not Found", 404)]
    [InlineData("500 Internal Server Error", 500)]
    [InlineData("503 Service Unavailable", 503)]
    public void An_error_status_is_a_failure_with_its_code(string status, int code)
    {
        using var server = new LoopbackHttpServer((s, c) => LoopbackHttpServer.Write(s, LoopbackHttpServer.Response(status, "{\"error\":true}"), c));

        var result = HttpFetch.Get(server.Url, Budget, 64 * 1024);

        Assert.False(result.Success);
        Assert.Equal(code, result.StatusCode);
        // The server did send a body with the error status; the result leaves it out.
        Assert.Equal("", result.Body);
        Assert.Contains(code.ToString(System.Globalization.CultureInfo.InvariantCulture), result.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The text names the case in a failure message. The waits end only when the token they are
    /// given is cancelled.
    /// </summary>
    public static TheoryData<string, Func<System.Net.Sockets.NetworkStream, CancellationToken, Task>> Stalls => new()
    {
        { "never answers", (s, c) => Task.Delay(Timeout.Infinite, c) },
        {
            "sends the head, then part of the body, then stalls",
            async (s, c) =>
            {
                // Promises 1000 bytes but sends 13, so the client has a valid head and keeps
                // waiting for the rest.
                await LoopbackHttpServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n{\"isTesting\":", c);
                await Task.Delay(Timeout.Infinite, c);
            }
        },
        {
            "trickles the body forever",
            async (s, c) =>
            {
                await LoopbackHttpServer.Write(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n", c);
                while (true)
                {
                    // A chunk of one space every 50 ms means the connection is never idle for
                    // long. A timeout on each read would not end this; a limit on the total time
                    // does.
                    await LoopbackHttpServer.Write(s, "1\r\n \r\n", c);
                    await Task.Delay(50, c);
                }
            }
        },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_server_that_does_not_finish_costs_about_the_budget_and_no_more(string what, Func<NetworkStream, CancellationToken, Task> answer)
    {
        using var server = new LoopbackHttpServer(answer);
        var budget = TimeSpan.FromMilliseconds(400);
        var clock = Stopwatch.StartNew();

        var result = HttpFetch.Get(server.Url, budget, 64 * 1024);

        clock.Stop();
        Assert.False(result.Success, what);
        // The message gives the budget in seconds, so 400 ms reads as 0.4 s.
        Assert.Contains("no complete answer within 0.4 s", result.Error, StringComparison.Ordinal);
        // Generous: this checks that the budget is kept at all, not how fast the machine is.
        Assert.InRange(clock.Elapsed, budget * 0.9, budget + TimeSpan.FromSeconds(4));
    }

    [Fact]
    public void A_body_over_the_limit_fails_whether_or_not_its_length_is_declared()
    {
        // These are plain ASCII letters, so 5000 characters are also 5000 bytes.
        var big = new string('x', 5000);
        using var declared = new LoopbackHttpServer((s, c) => LoopbackHttpServer.Write(s, LoopbackHttpServer.Response("200 OK", big), c));
        // Without a Content-Length the body ends when the connection closes, so its size can only
        // be found out while reading.
        using var undeclared = new LoopbackHttpServer((s, c) => LoopbackHttpServer.Write(s, $"HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n{big}", c));

        foreach (var server in new[] { declared, undeclared })
        {
            // One byte under the size fails and the exact size passes: the limit is inclusive, and
            // a failure returns no partial body.
            var over = HttpFetch.Get(server.Url, Budget, 4999);
            Assert.False(over.Success);
            Assert.Equal("", over.Body);
            Assert.Contains("limit of 4999", over.Error, StringComparison.Ordinal);

            var exact = HttpFetch.Get(server.Url, Budget, 5000);
            Assert.True(exact.Success, exact.Error);
            Assert.Equal(big, exact.Body);
        }
    }

    [Fact]
    public void A_closed_port_fails_quickly()
    {
        // Port 0 makes the system pick a free port. Stopping the listener releases it again, which
        // leaves a port number where a connection should be refused.
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var result = HttpFetch.Get($"http://127.0.0.1:{port}/ads.json", Budget, 1024);

        Assert.False(result.Success);
        // Zero stands for no HTTP answer at all, as opposed to an error status from a server.
        Assert.Equal(0, result.StatusCode);
        Assert.NotEqual("", result.Error);
    }

    [Theory]
    [InlineData(null, "no address")]
    [InlineData("", "no address")]
    [InlineData("not a url", "not an http or https address")]
    [InlineData("ftp://127.0.0.1/ads.json", "not an http or https address")]
    [InlineData("file:///etc/passwd", "not an http or https address")]
    public void Bad_addresses_fail_without_throwing(string? url, string reason)
    {
        // The null row is forced past the compiler's null check on purpose, since Get has to
        // report it like an empty address.
        var result = HttpFetch.Get(url!, Budget, 1024);

        Assert.False(result.Success);
        Assert.Contains(reason, result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Bad_limits_fail_without_throwing()
    {
        // The address itself is well formed, so the error must come from the zero budget here and
        // from the negative limit below.
        Assert.Contains("budget", HttpFetch.Get("http://127.0.0.1:1/", TimeSpan.Zero, 1024).Error, StringComparison.Ordinal);
        Assert.Contains("limit", HttpFetch.Get("http://127.0.0.1:1/", Budget, -1).Error, StringComparison.Ordinal);
    }
}
