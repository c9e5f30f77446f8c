/*
 * Runs the ad configuration server as a child process and judges it by exit code and printed text,
 * as a caller at a shell would. Three tests go through ToolProcess and AdConfigServer.dll; the
 * last one starts dotnet run itself, to try the documented command. A temporary directory holds
 * the spoiled configuration and is deleted when the test is over.
 */
using FuseTown.Tools.Tests.Support;

namespace FuseTown.Tools.Tests.AdConfig;

public class AdConfigServerStartTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("fusetown-adserver-").FullName;

    [Fact]
    public void The_server_refuses_a_file_that_fails_the_check_unless_allowed()
    {
        // A copy of the shipped configuration in which "Med" becomes "Medium", a value the check
        // refuses. The shipped file has to contain "Med", or the copy would be good and the server
        // would start instead of exiting with 2.
        string bad = Path.Combine(_dir, "bad.json");
        File.WriteAllText(bad, File.ReadAllText(Repo.PathOf("content", "ads", "ads-config.json"))
            .Replace("\"Med\"", "\"Medium\"", StringComparison.Ordinal));

        using (var refused = ToolProcess.Start("AdConfigServer.dll", "--port", "0", "--file", bad))
        {
            Assert.Equal(2, refused.WaitForExit(Patience));
            Assert.Contains("\"SecondPriorityInterstitial\": \"Medium\"", refused.Output, StringComparison.Ordinal);
            Assert.Contains("--allow-invalid", refused.Output, StringComparison.Ordinal);
        }

        using var allowed = ToolProcess.Start("AdConfigServer.dll", "--port", "0", "--file", bad, "--allow-invalid");
        // A server that accepts its file keeps running, so the test waits for text and not for an
        // exit. Port 0 leaves the choice of a free port to the system.
        Assert.True(allowed.WaitForOutput("/ads-config.json", Patience), allowed.Output);
        Assert.StartsWith("Serving", allowed.Output.Split('\n').Last(l => l.Contains("/ads-config.json", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    [Fact]
    public void Check_on_the_command_line_exits_with_the_verdict()
    {
        using var good = ToolProcess.Start("AdConfigServer.dll", "--check", Repo.PathOf("content", "ads", "ads-config.json"));
        Assert.Equal(0, good.WaitForExit(Patience));
        Assert.Contains("good (0 warning(s))", good.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Check_on_a_file_with_no_end_is_refused_in_one_line()
    {
        // /dev/zero yields bytes for ever, so the size limit has to act while the input is being
        // read; 1048576 bytes is 1024 × 1024.
        using var endless = ToolProcess.Start("AdConfigServer.dll", "--check", "/dev/zero");
        Assert.Equal(2, endless.WaitForExit(Patience));
        Assert.Contains("larger than 1048576 bytes", endless.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_readme_s_check_command_works_as_written_from_the_repository_root()
    {
        // dotnet run starts the Web SDK's tools in their project folder unless told otherwise; the path is the caller's.
        var info = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            WorkingDirectory = Repo.Root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // What stands before the bare "--" is for dotnet run, the rest is for the tool. With
        // --no-build, a Release build must be there already.
        foreach (string arg in new[] { "run", "--no-build", "-c", "Release", "--project", "tools/AdConfigServer", "--", "--check", "content/ads/ads-config.json" })
        {
            info.ArgumentList.Add(arg);
        }

        using var run = System.Diagnostics.Process.Start(info)!;
        using var patience = new CancellationTokenSource(Patience);
        // Both pipes are read while the process runs. Waiting for the exit first could hang, as a
        // child blocks once a pipe it writes to is full.
        var output = run.StandardOutput.ReadToEndAsync(patience.Token);
        var errors = run.StandardError.ReadToEndAsync(patience.Token);
        await run.WaitForExitAsync(patience.Token);
        Assert.True(run.ExitCode == 0, await output + await errors);
        Assert.Contains("good (0 warning(s))", await output, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        GC.SuppressFinalize(this);
    }
}
