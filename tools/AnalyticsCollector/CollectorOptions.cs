using System.Net;
using FuseTown.Tools;

namespace FuseTown.AnalyticsCollector;

/// <summary>What the collector was told on its command line.</summary>
public sealed class CollectorOptions
{
    public const int DefaultPort = 8788;

    public const string Usage = """
        Takes the game's analytics batches over HTTP and keeps them in SQLite or PostgreSQL.

        Options:
          --port N        listen on port N (default 8788; 0 picks a free one)
          --db PATH       the SQLite database (default analytics.db in the current folder)
          --store URL     keep the records in PostgreSQL instead: postgres://user:password@host:port/db
                          (a unix socket: postgres:///db?host=/run/postgresql)
          --address IP    listen on this address (default 127.0.0.1)
          --help          show this text

        Point the game at it with FUSETOWN_ANALYTICS_URL=http://127.0.0.1:PORT/v1/batches
        """;

    /// <summary>
    /// Zero is valid and lets the system pick a free port.
    /// </summary>
    public int Port { get; set; } = DefaultPort;

    public string Database { get; set; } = "analytics.db";

    public IPAddress Address { get; set; } = IPAddress.Loopback;

    /// <summary>A postgres:// address when the records go to PostgreSQL; null for the SQLite file.</summary>
    public string? Store { get; set; }

    /// <summary>Where the records go, as the log may show it (no password).</summary>
    public string StoreShown => Store is null ? Database : PostgresAddress.Shown(Store);

    public bool ShowHelp { get; private set; }

    /// <summary>Null with <paramref name="error"/> set when the arguments make no sense.</summary>
    public static CollectorOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var options = new CollectorOptions();
        var reader = new OptionReader()
            .Switch(() => options.ShowHelp = true, "--help", "-h")
            .Option("--port", value => OptionReader.Port(value, port => options.Port = port))
            .Option("--db", value =>
            {
                if (string.IsNullOrWhiteSpace(value))
                {
                    return "--db wants a file path.";
                }

                options.Database = Path.GetFullPath(value);
                return null;
            })
            .Option("--store", value =>
            {
                if (!PostgresAddress.IsPostgres(value))
                {
                    return "--store wants a postgres:// or postgresql:// address.";
                }

                options.Store = value;
                return null;
            })
            .Option("--address", value =>
            {
                if (!IPAddress.TryParse(value, out var address))
                {
                    return $"--address wants an IP address, not \"{value}\".";
                }

                options.Address = address;
                return null;
            });
        return reader.Read(args, out error) ? options : null;
    }
}
