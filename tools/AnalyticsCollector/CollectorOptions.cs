using System.Globalization;
using System.Net;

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
        ArgumentNullException.ThrowIfNull(args);
        var options = new CollectorOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                options.ShowHelp = true;
                continue;
            }

            if (i + 1 >= args.Count)
            {
                error = arg.StartsWith("--", StringComparison.Ordinal) ? $"{arg} needs a value." : $"Unknown argument \"{arg}\".";
                return null;
            }

            string value = args[++i];
            switch (arg)
            {
                case "--port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                    {
                        error = $"--port wants a number from 0 to 65535, not \"{value}\".";
                        return null;
                    }

                    options.Port = port;
                    break;
                case "--db":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--db wants a file path.";
                        return null;
                    }

                    options.Database = Path.GetFullPath(value);
                    break;
                case "--store":
                    if (!PostgresAddress.IsPostgres(value))
                    {
                        error = "--store wants a postgres:// or postgresql:// address.";
                        return null;
                    }

                    options.Store = value;
                    break;
                case "--address":
                    if (!IPAddress.TryParse(value, out var address))
                    {
                        error = $"--address wants an IP address, not \"{value}\".";
                        return null;
                    }

                    options.Address = address;
                    break;
                default:
                    error = $"Unknown argument \"{arg}\".";
                    return null;
            }
        }

        return options;
    }
}
