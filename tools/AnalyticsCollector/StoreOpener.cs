/*
 * Picks the store from the options and turns the expected ways of failing to open it into one
 * StoreOpenException, which the start-up code prints before it exits. Exceptions outside the two
 * filters pass through unchanged, with their own stack trace.
 */
using Microsoft.Data.Sqlite;

namespace FuseTown.AnalyticsCollector;

/// <summary>Opens the store the options name: PostgreSQL for --store postgres://..., else the SQLite file.</summary>
public static class StoreOpener
{
    public static IEventStore Open(CollectorOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Store is { } store)
        {
            try
            {
                // A malformed address fails inside this try too, so it is reported in the same way
                // as a server that cannot be reached.
                return new PostgresEventStore(PostgresAddress.ToConnectionString(store));
            }
            catch (Exception e) when (e is Npgsql.NpgsqlException or InvalidOperationException or ArgumentException or FormatException or IOException or TimeoutException)
            {
                throw new StoreOpenException($"Could not use the PostgreSQL store {PostgresAddress.Shown(store)}: {e.Message}", e);
            }
        }

        try
        {
            return new SqliteEventStore(options.Database);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StoreOpenException($"Could not use the database {options.Database}: {e.Message}", e);
        }
    }
}
