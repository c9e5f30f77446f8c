/*
 * Runs the ad configuration server as a separate process and judges it from outside, by its exit
 * code, its printed output and its HTTP answer. Two tests give it a start it must refuse, one
 * breaks its file while it is serving, and the last runs play.sh against a port already in use.
 * The temporary folder made for each test holds the served file or the script's data, and Dispose
 * removes it.
 */
using System.Net;
using System.Net.Sockets;
using FuseTown.Tools.Tests.Support;

namespace FuseTown.Tools.Tests.AdConfig;

/// <summary>The dev server told something it cannot do: one line and exit code 2, never a stack trace.</summary>
public sealed class AdConfigServerFaultTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("fusetown-adserver-").FullName;

    /// <summary>
    /// Each row holds the extra arguments and the start of the expected line. HTTP allows no body
    /// with the four status codes listed.
    /// </summary>
    public static TheoryData<string[], string> BadStarts => new()
    {
        { ["--file", ""], "--file wants the path of a file, not \"\"." },
        { ["--file", " "], "--file wants the path of a file, not \" \"." },
        { ["--check", ""], "--check wants the path of a file, not \"\"." },
        { ["--status", "204"], "--status 204 cannot carry a document" },
        { ["--status", "304"], "--status 304 cannot carry a document" },
        { ["--status", "101"], "--status 101 cannot carry a document" },
        { ["--status", "205"], "--status 205 cannot carry a document" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void A_start_it_cannot_serve_is_refused_in_one_line(string[] args, string expected)
    {
        using var server = ToolProcess.Start("AdConfigServer.dll", ["--port", "0", .. args]);

        Assert.Equal(2, server.WaitForExit(Patience));
        // Blank entries are dropped first, so the closing newline does not count as a second line.
        var line = Assert.Single(server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith(expected, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_port_that_is_taken_is_one_line_and_exit_code_2()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        // The real port number is known only after Start. The listener holds it until the method
        // ends, so the server's own attempt to listen there must fail.
        int port = ((IPEndPoint)holder.LocalEndpoint).Port;

        using var server = ToolProcess.Start("AdConfigServer.dll", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(2, server.WaitForExit(Patience));
        var lines = server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines, l => l.StartsWith($"Cannot listen on 127.0.0.1:{port}:", StringComparison.Ordinal));
        // Stack trace frames in .NET begin with " at ", so its absence shows that no trace was
        // printed.
        Assert.DoesNotContain(" at ", server.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_file_that_turns_into_a_folder_gets_a_plain_500_and_one_line()
    {
        string file = Path.Combine(_dir, "ads.json");
        File.Copy(Repo.PathOf("content", "ads", "ads-config.json"), file);
        using var server = ToolProcess.Start("AdConfigServer.dll", "--port", "0", "--file", file);
        // The server must be up before the file is swapped; otherwise this would test a failed
        // start, not a failed request.
        Assert.True(server.WaitForOutput("/ads-config.json", Patience), server.Output);
        string url = server.Output.Split('\n').Last(l => l.StartsWith("Serving", StringComparison.Ordinal)).Split(" on ")[1].Trim();

        File.Delete(file);
        // The path still exists but can no longer be read as a file, which is a different failure
        // from a missing file.
        Directory.CreateDirectory(file);
        using var client = new HttpClient();
        using var answer = await client.GetAsync(new Uri(url));
        string body = await answer.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
        Assert.Equal("500 the server could not read its configuration file\n", body);
        // The client may have its answer before the server's line arrives here, so wait for the
        // line before counting it.
        Assert.True(server.WaitForOutput("answered 500", Patience), server.Output);
        Assert.Single(server.Output.Split('\n'), l => l.Contains("answered 500", StringComparison.Ordinal));
        Assert.DoesNotContain(" at ", server.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Play_says_so_and_stops_when_the_servers_port_is_taken()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        int port = ((IPEndPoint)holder.LocalEndpoint).Port;
        var info = new System.Diagnostics.ProcessStartInfo("bash", [Repo.PathOf("scripts", "play.sh")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        info.Environment["FUSETOWN_ADS_PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        info.Environment["FUSETOWN_PLAY_NO_BUILD"] = "1";
        info.Environment["FUSETOWN_DATA_DIR"] = _dir;
        // With no DISPLAY, a game started by mistake has no X display to open a window on.
        info.Environment.Remove("DISPLAY");

        using var play = System.Diagnostics.Process.Start(info)!;
        string stderr = play.StandardError.ReadToEnd();
        Assert.True(play.WaitForExit(Patience));

        Assert.Equal(1, play.ExitCode);
        Assert.StartsWith($"play.sh: port {port} on 127.0.0.1 is already taken", stderr, StringComparison.Ordinal);
        // The script's data folder was set to _dir above, so a game log there would show that it
        // went on past the taken port.
        Assert.False(File.Exists(Path.Combine(_dir, "logs", "game.log")), "the game started anyway");
    }

    public void Dispose()
    {
        // Recursive, because ads.json may be a folder by now.
        Directory.Delete(_dir, recursive: true);
    }
}
