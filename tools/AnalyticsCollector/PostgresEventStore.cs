using Npgsql;
using NpgsqlTypes;

namespace FuseTown.AnalyticsCollector;

/// <summary>
/// Records in PostgreSQL (table "events", primary key install and seq), one transaction per batch, so
/// several collectors may write the same records at once and each is kept once. The schema is made under an
/// advisory lock, so collectors that start together do not race on creating it.
/// </summary>
public sealed class PostgresEventStore : IEventStore
{
    // Any number both sides agree on; it names the collector's schema migration.
    private const long MigrationLock = 0x46757365_546f776e;

    private readonly NpgsqlDataSource _source;

    public PostgresEventStore(string connectionString)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        _source = NpgsqlDataSource.Create(connectionString);
        try
        {
            Migrate();
            if (Problem() is { } problem)
            {
                throw new InvalidOperationException($"the database does not take writes: {problem}");
            }
        }
        catch
        {
            _source.Dispose();
            throw;
        }
    }

    public StoreOutcome Add(IReadOnlyList<CollectedEvent> batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        using var connection = _source.OpenConnection();
        using var transaction = connection.BeginTransaction();

        // One statement for the batch: the rows go in as arrays, and ON CONFLICT keeps the first copy.
        using var insert = new NpgsqlCommand(
            """
            INSERT INTO events (install, seq, ts, session, kind, json, received)
            SELECT i, s, t, se, k, j, now() FROM unnest(@install, @seq, @ts, @session, @kind, @json) AS r(i, s, t, se, k, j)
            ON CONFLICT (install, seq) DO NOTHING
            """,
            connection,
            transaction);
        insert.Parameters.Add(new NpgsqlParameter("install", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = batch.Select(e => e.Install).ToArray() });
        insert.Parameters.Add(new NpgsqlParameter("seq", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = batch.Select(e => e.Seq).ToArray() });
        insert.Parameters.Add(new NpgsqlParameter("ts", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = batch.Select(e => e.Timestamp).ToArray() });
        insert.Parameters.Add(new NpgsqlParameter("session", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = batch.Select(e => e.Session).ToArray() });
        insert.Parameters.Add(new NpgsqlParameter("kind", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = batch.Select(e => e.Kind).ToArray() });
        insert.Parameters.Add(new NpgsqlParameter("json", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = batch.Select(e => e.Json).ToArray() });
        int added = insert.ExecuteNonQuery();
        transaction.Commit();
        return new StoreOutcome(added, batch.Count - added);
    }

    public long Count()
    {
        using var command = _source.CreateCommand("SELECT COUNT(*) FROM events");
        return (long)command.ExecuteScalar()!;
    }

    public string? Problem()
    {
        try
        {
            using var command = _source.CreateCommand(
                "INSERT INTO collector_health (id, at) VALUES (1, now()) ON CONFLICT (id) DO UPDATE SET at = excluded.at");
            command.CommandTimeout = 5;
            command.ExecuteNonQuery();
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            return e.Message;
        }
    }

    public void Dispose() => _source.Dispose();

    private void Migrate()
    {
        using var connection = _source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        using var command = new NpgsqlCommand(
            $"""
            SELECT pg_advisory_xact_lock({MigrationLock});
            CREATE TABLE IF NOT EXISTS events (
                install  text        NOT NULL,
                seq      bigint      NOT NULL,
                ts       text        NOT NULL,
                session  text        NOT NULL,
                kind     text        NOT NULL,
                json     text        NOT NULL,
                received timestamptz NOT NULL,
                PRIMARY KEY (install, seq)
            );
            CREATE INDEX IF NOT EXISTS events_ts ON events (ts);
            CREATE TABLE IF NOT EXISTS collector_health (id integer PRIMARY KEY, at timestamptz NOT NULL);
            """,
            connection,
            transaction);
        command.ExecuteNonQuery();
        transaction.Commit();
    }
}
