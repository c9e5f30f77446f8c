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
        if (!IsPostgres(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            throw new FormatException("not a postgres:// address");
        }

        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host.Length > 0 ? uri.Host : "/run/postgresql",
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')),
            ApplicationName = "fusetown-collector",
        };
        if (uri.Port > 0)
        {
            builder.Port = uri.Port;
        }

        if (uri.UserInfo.Length > 0)
        {
            string[] parts = uri.UserInfo.Split(':', 2);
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

        foreach (string pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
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
