using System.Diagnostics;
using FuseTown.AnalyticsCollector;
using Npgsql;

namespace FuseTown.Tools.Tests.Support;

/// <summary>
/// The PostgreSQL the store tests run against: the one scripts/test.sh started (FUSETOWN_TEST_POSTGRES),
/// else a throwaway cluster this fixture starts with scripts/lib/postgres.sh and stops at the end.
/// Each test gets a database of its own.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    public const string Variable = "FUSETOWN_TEST_POSTGRES";

    private readonly string? _ownCluster;
    private int _databases;

    public PostgresServer()
    {
        string? given = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(given))
        {
            Address = given;
            return;
        }

        // A loaded machine has been seen to fail a start now and then: a fresh folder and port, up to three times.
        var failures = new List<string>();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            string folder = Path.Combine(Path.GetTempPath(), $"fusetown-pg-{Environment.ProcessId}-{Guid.NewGuid():N}"[..40]);
            var (code, output) = Script("start", folder);
            if (code == 0)
            {
                _ownCluster = folder;
                Address = output.Trim();
                return;
            }

            Script("stop", folder);
            failures.Add($"exit {code}: {output.Trim()}");
        }

        throw new InvalidOperationException("Could not start a PostgreSQL for the tests: " + string.Join(" | ", failures));
    }

    /// <summary>The cluster's first database, as postgres://user@/fusetown?host=...&amp;port=...</summary>
    public string Address { get; } = "";

    /// <summary>A new, empty database; its postgres:// address.</summary>
    public string NewDatabase()
    {
        // At most 40 characters; a process with a short id makes a shorter name, which is fine too.
        string name = $"t{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}_{Guid.NewGuid():N}";
        name = name[..Math.Min(name.Length, 40)];
        using (var source = NpgsqlDataSource.Create(PostgresAddress.ToConnectionString(Address)))
        using (var command = source.CreateCommand($"CREATE DATABASE {name}"))
        {
            command.ExecuteNonQuery();
        }

        int query = Address.IndexOf('?', StringComparison.Ordinal);
        int slash = Address.IndexOf('/', Address.IndexOf("://", StringComparison.Ordinal) + 3);
        return string.Concat(Address.AsSpan(0, slash + 1), name, query < 0 ? "" : Address[query..]);
    }

    public static long Count(string address)
    {
        using var source = NpgsqlDataSource.Create(PostgresAddress.ToConnectionString(address));
        using var command = source.CreateCommand("SELECT COUNT(*) FROM events");
        return (long)command.ExecuteScalar()!;
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        if (_ownCluster is not null)
        {
            Script("stop", _ownCluster);
        }
    }

    private static (int Code, string Output) Script(string verb, string dir)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Repo.PathOf("scripts", "lib", "postgres.sh"));
        info.ArgumentList.Add(verb);
        info.ArgumentList.Add(dir);
        using var process = Process.Start(info)!;
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, process.ExitCode == 0 ? output : errors + output);
    }
}
