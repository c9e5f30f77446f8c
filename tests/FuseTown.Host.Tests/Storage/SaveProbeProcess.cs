using System.Diagnostics;
using System.Globalization;
using FuseTown.Host.Objects;
using FuseTown.Host.Storage;

namespace FuseTown.Host.Tests.Storage;

/// <summary>
/// Finds the FuseTown.SaveProbe console program and runs it against the FuseTown.Host
/// assembly this test run loaded, so the child always exercises the code under test
/// even when the probe's own build is older.
/// </summary>
internal static class SaveProbeProcess
{
    /// <summary>What the probe stores under "fixed" in every version of the file.</summary>
    public const string FixedValue = "keep me";

    private static readonly Lazy<string> Prepared = new(Prepare);

    /// <summary>True when a "state" text is whole: the probe's counter, a colon and the padding it makes for that counter.</summary>
    public static bool TryParseState(string state, out int counter)
    {
        counter = 0;
        int colon = state.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || !int.TryParse(state.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out counter))
        {
            return false;
        }

        // Keep in step with MakeState in tests/FuseTown.SaveProbe/Program.cs.
        int length = 2000 + (counter * 37 % 3000);
        char letter = (char)('a' + (counter % 26));
        return state.Length == colon + 1 + length && state.AsSpan(colon + 1).IndexOfAnyExcept(letter) < 0;
    }

    public static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public static Process Start(string prefsPath, string mode)
    {
        var start = new ProcessStartInfo(Dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Prepared.Value);
        start.ArgumentList.Add(prefsPath);
        start.ArgumentList.Add(mode);
        return Process.Start(start) ?? throw new InvalidOperationException("the save probe did not start");
    }

    private static string Prepare()
    {
        // Test output: <repo>/tests/FuseTown.Host.Tests/bin/<configuration>/<tfm>/
        var outputDir = new DirectoryInfo(AppContext.BaseDirectory);
        var tfm = outputDir.Name;
        var configuration = outputDir.Parent!.Name;
        var repo = outputDir;
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "FuseTown.slnx")))
        {
            repo = repo.Parent;
        }

        if (repo is null)
        {
            throw new InvalidOperationException($"FuseTown.slnx not found above {AppContext.BaseDirectory}");
        }

        var project = Path.Combine(repo.FullName, "tests", "FuseTown.SaveProbe");
        var built = Path.Combine(project, "bin", configuration, tfm);
        var dll = Path.Combine(built, "FuseTown.SaveProbe.dll");
        if (!File.Exists(dll))
        {
            // Only this test project was built: build the probe once.
            Build(Path.Combine(project, "FuseTown.SaveProbe.csproj"), configuration);
        }

        var runDir = Path.Combine(Path.GetTempPath(), "fusetown-saveprobe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(runDir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(runDir, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        File.Copy(dll, Path.Combine(runDir, "FuseTown.SaveProbe.dll"));
        File.Copy(Path.Combine(built, "FuseTown.SaveProbe.runtimeconfig.json"), Path.Combine(runDir, "FuseTown.SaveProbe.runtimeconfig.json"));
        File.Copy(typeof(PreferenceStore).Assembly.Location, Path.Combine(runDir, "FuseTown.Host.dll"));
        return Path.Combine(runDir, "FuseTown.SaveProbe.dll");
    }

    private static void Build(string csproj, string configuration)
    {
        var start = new ProcessStartInfo(Dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "build", csproj, "-c", configuration, "--nologo", "-v", "q" })
        {
            start.ArgumentList.Add(arg);
        }

        using var build = Process.Start(start)!;
        var stdout = build.StandardOutput.ReadToEndAsync();
        var stderr = build.StandardError.ReadToEndAsync();
        if (!build.WaitForExit(TimeSpan.FromMinutes(5)) || build.ExitCode != 0)
        {
            throw new InvalidOperationException($"building the save probe failed:\n{stdout.Result}\n{stderr.Result}");
        }
    }
}
