using FuseTown.Host.Diagnostics;
using FuseTown.Host.Platform;
using FuseTown.TestSupport;

namespace FuseTown.Host.Tests.Diagnostics;

/// <summary>Addresses and server texts as the log shows them: no credentials, no terminal control sequences.</summary>
public sealed class LoggedUrlTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8787/ads-config.json", "http://127.0.0.1:8787/ads-config.json")]
    [InlineData("http://user:pass@127.0.0.1:8787/ads-config.json?token=abc123", "http://***@127.0.0.1:8787/ads-config.json?token=***")]
    [InlineData("https://me@example.test/a?lang=en&api_key=K&Signature=S&page=2#top", "https://***@example.test/a?lang=en&api_key=***&Signature=***&page=2#top")]
    [InlineData("http://127.0.0.1/x?access%5Ftoken=T&sessionId=1&v=3", "http://127.0.0.1/x?access%5Ftoken=***&sessionId=***&v=3")]
    [InlineData("http://127.0.0.1/mail@home/page", "http://127.0.0.1/mail@home/page")]
    [InlineData("not a url user:pw@host?password=hunter2", "not a url user:pw@host?password=***")]
    [InlineData("", "")]
    public void Credentials_and_secret_query_values_are_hidden_and_the_rest_kept(string url, string logged)
    {
        Assert.Equal(logged, LoggedUrl.Redact(url));
    }

    [Fact]
    public void A_failed_fetch_logs_neither_the_password_nor_the_servers_control_characters()
    {
        using var server = new LoopbackHttpServer((s, c) => LoopbackHttpServer.Write(s, LoopbackHttpServer.Response("500 \u001b[2J\u001b]0;pwned\u0007Boom", "{}"), c));
        string url = server.Url.Replace("http://", "http://user:hunter2@", StringComparison.Ordinal) + "?token=abc123";
        var result = HttpFetch.Get(url, TimeSpan.FromSeconds(5), 1024);
        Assert.False(result.Success);

        var console = new StringWriter();
        using (var sink = new TextLogSink(console, null))
        {
            sink.Write(new LogLine(LogLevel.Warning, $"The ad configuration could not be fetched from \"{LoggedUrl.Redact(url)}\": {result.Error}"));
        }

        string line = console.ToString();
        Assert.DoesNotContain("hunter2", line, StringComparison.Ordinal);
        Assert.DoesNotContain("abc123", line, StringComparison.Ordinal);
        Assert.DoesNotContain('\u001b', line);
        Assert.DoesNotContain('\u0007', line);
        Assert.Contains("the server answered 500 \\x1B[2J\\x1B]0;pwned\\x07Boom", line, StringComparison.Ordinal);
    }
}
