using System.Diagnostics;
using System.Reflection;

namespace FuseTown.TestSupport;

/// <summary>
/// Runs the FuseTown.SaveProbe program against the assemblies this test run loaded, so the child exercises
/// the code under test even when the probe's own build is older. The probe is built once when it is
/// missing or older than its sources, and copied with its dependencies into a folder of this run's own.
/// </summary>
internal sealed class SaveProbeLauncher
{
    private readonly Lazy<string> _prepared;

    /// <param name="underTest">The assemblies the probe must load from this test run, in place of its own copies.</param>
    public SaveProbeLauncher(params Assembly[] underTest)
    {
        _prepared = new Lazy<string>(() => Prepare(underTest));
    }

    public static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public Process Start(string prefsPath, string mode)
    {
        var start = new ProcessStartInfo(Dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(_prepared.Value);
        start.ArgumentList.Add(prefsPath);
        start.ArgumentList.Add(mode);
        return Process.Start(start) ?? throw new InvalidOperationException("the save probe did not start");
    }

    private static string Prepare(Assembly[] underTest)
    {
        // Test output: <repo>/tests/<test project>/bin/<configuration>/<tfm>/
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
        foreach (var file in Directory.GetFiles(built, "*.dll").Append(Path.Combine(built, "FuseTown.SaveProbe.runtimeconfig.json")))
        {
            File.Copy(file, Path.Combine(runDir, Path.GetFileName(file)));
        }

        foreach (var assembly in underTest)
        {
            File.Copy(assembly.Location, Path.Combine(runDir, Path.GetFileName(assembly.Location)), overwrite: true);
        }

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
