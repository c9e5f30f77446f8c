using System.Diagnostics;
using System.Globalization;
using System.Text;
using FuseTown.Game.Core;
using FuseTown.Host.Objects;
using FuseTown.Host.Storage;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Robustness;

/// <summary>
/// Runs the FuseTown.SaveProbe program in its game progress modes against the FuseTown.Game and
/// FuseTown.Host assemblies this test run loaded, so the child exercises the code under test even when
/// the probe's own build is older.
/// </summary>
internal static class GameSaveProbe
{
    private static readonly Lazy<string> Prepared = new(Prepare);

    private static string Dotnet =>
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

    /// <summary>The record the probe saves for counter <paramref name="n"/> (keep in step with GameDataProbe.Fill).</summary>
    public static (int, int, int, string?, bool) Expected(int n)
    {
        const string Symbols = "ab\"\\\n\t/\u2028\u0001é漢😀 ";
        if (n == 0)
        {
            return (0, 0, 0, null, false);
        }

        int length = 1500 + (n * 37 % 2500);
        var symbols = Symbols.EnumerateRunes().ToArray();
        var sb = new StringBuilder(n.ToString(CultureInfo.InvariantCulture)).Append(':');
        for (int i = 0; i < length; i++)
        {
            sb.Append(symbols[(n + i) % symbols.Length].ToString());
        }

        return (n, unchecked(n * 7919) % 1_000_003, unchecked(n * -104_729), sb.ToString(), n % 2 == 1);
    }

    private static string Prepare()
    {
        // Test output: <repo>/tests/FuseTown.Game.Tests/bin/<configuration>/<tfm>/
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
        var newestSource = Directory.GetFiles(project, "*.cs*").Max(File.GetLastWriteTimeUtc);
        if (!File.Exists(dll) || File.GetLastWriteTimeUtc(dll) < newestSource)
        {
            // Only the test project was built, or the probe changed since its last build.
            Build(Path.Combine(project, "FuseTown.SaveProbe.csproj"), configuration);
        }

        var runDir = Path.Combine(Path.GetTempPath(), "fusetown-gamesaveprobe-" + Guid.NewGuid().ToString("N"));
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
        foreach (var file in Directory.GetFiles(built, "*.dll").Append(Path.Combine(built, "FuseTown.SaveProbe.runtimeconfig.json")))
        {
            File.Copy(file, Path.Combine(runDir, Path.GetFileName(file)));
        }

        File.Copy(typeof(PreferenceStore).Assembly.Location, Path.Combine(runDir, "FuseTown.Host.dll"), overwrite: true);
        File.Copy(typeof(GameData).Assembly.Location, Path.Combine(runDir, "FuseTown.Game.dll"), overwrite: true);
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
