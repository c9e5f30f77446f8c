using System.Globalization;
using Npgsql;

namespace FuseTown.AnalyticsCollector;

/// <summary>A postgres:// address as the command line gives it, turned into Npgsql's connection string.</summary>
public static class PostgresAddress
{
    public static bool IsPostgres(string? text) =>
        text is not null && (text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase));

    /// <summary>postgres://user:password@host:port/database?host=/socket/folder&amp;sslmode=require</summary>
    public static string ToConnectionString(string address)
    {
        if (!IsPostgres(address))
        {
            throw new FormatException("not a postgres:// address");
        }

        // By hand: System.Uri takes no empty host, which is how a unix socket is written.
        string rest = address[(address.IndexOf("://", StringComparison.Ordinal) + 3)..];
        int queryAt = rest.IndexOf('?', StringComparison.Ordinal);
        string query = queryAt < 0 ? "" : rest[(queryAt + 1)..];
        rest = queryAt < 0 ? rest : rest[..queryAt];
        int slash = rest.IndexOf('/', StringComparison.Ordinal);
        string authority = slash < 0 ? rest : rest[..slash];
        string database = slash < 0 ? "" : Uri.UnescapeDataString(rest[(slash + 1)..]);
        int at = authority.LastIndexOf('@');
        string userInfo = at < 0 ? "" : authority[..at];
        string hostPort = at < 0 ? authority : authority[(at + 1)..];
        string host = hostPort;
        int? port = null;
        int colonAt = hostPort.LastIndexOf(':');
        if (colonAt >= 0 && !hostPort.EndsWith(']'))
        {
            host = hostPort[..colonAt];
            port = int.Parse(hostPort[(colonAt + 1)..], NumberStyles.None, CultureInfo.InvariantCulture);
        }

        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = host.Length > 0 ? Uri.UnescapeDataString(host.Trim('[', ']')) : "/run/postgresql",
            Database = database,
            ApplicationName = "fusetown-collector",
        };
        if (port is { } p)
        {
            builder.Port = p;
        }

        if (userInfo.Length > 0)
        {
            string[] parts = userInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length > 1)
            {
                builder.Password = Uri.UnescapeDataString(parts[1]);
            }
        }
        else
        {
            builder.Username = Environment.UserName;
        }

        foreach (string pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=', 2);
            string key = Uri.UnescapeDataString(kv[0]);
            string value = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
            switch (key)
            {
                case "host":
                    builder.Host = value;
                    break;
                case "port":
                    builder.Port = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "sslmode":
                    builder.SslMode = Enum.Parse<SslMode>(value.Replace("-", "", StringComparison.Ordinal), ignoreCase: true);
                    break;
                default:
                    throw new FormatException($"the address's \"{key}\" setting is not taken (host, port and sslmode are)");
            }
        }

        if (builder.Database.Length == 0)
        {
            throw new FormatException("the address names no database");
        }

        return builder.ConnectionString;
    }

    /// <summary>The address without its password, for the log.</summary>
    public static string Shown(string address)
    {
        int scheme = address.IndexOf("://", StringComparison.Ordinal);
        int at = address.LastIndexOf('@');
        if (scheme < 0 || at < scheme)
        {
            return address;
        }

        string user = address[(scheme + 3)..at];
        int colon = user.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? address : string.Concat(address.AsSpan(0, scheme + 3 + colon), ":***", address.AsSpan(at));
    }
}
