/*
 * Keeps collected records in a single SQLite file through one connection held open for the life of
 * the store. The constructor creates the folder and tables and proves that a write works before
 * anyone can use the object. Add writes a batch all or nothing and tells new records from repeated
 * ones by their key. The public methods take the same lock, so calls from several threads run one
 * after another.
 */
using Microsoft.Data.Sqlite;

namespace FuseTown.AnalyticsCollector;

/// <summary>Records in one SQLite file (table "events", keyed by install and seq), one transaction per batch.</summary>
public sealed class SqliteEventStore : IEventStore
{
    /// <summary>
    /// Guards _connection, which is not made for use by several threads at once.
    /// </summary>
    private readonly object _gate = new();
    private readonly SqliteConnection _connection;

    public SqliteEventStore(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        // Without pooling, disposing the connection closes the file instead of leaving a handle in
        // the pool.
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _connection.Open();
        // FULL makes SQLite sync the write-ahead log at each commit, so a batch reported as stored
        // survives a power cut. IF NOT EXISTS lets an existing file be opened again with its
        // records kept.
        Execute("""
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = FULL;
            CREATE TABLE IF NOT EXISTS events (
                install  TEXT    NOT NULL,
                seq      INTEGER NOT NULL,
                ts       TEXT    NOT NULL,
                session  TEXT    NOT NULL,
                kind     TEXT    NOT NULL,
                json     TEXT    NOT NULL,
                received TEXT    NOT NULL,
                PRIMARY KEY (install, seq)
            ) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS events_ts ON events (ts);
            CREATE TABLE IF NOT EXISTS collector_health (id INTEGER PRIMARY KEY, at TEXT NOT NULL);
            """);

        // A read-only file or a full disk shows here, at start, not as a refusal of every batch later.
        if (Problem() is { } problem)
        {
            // The throw leaves the caller no object to dispose, so the connection is closed here.
            _connection.Dispose();
            throw new IOException($"{path} does not take writes: {problem}");
        }
    }

    /// <summary>
    /// Tests the store with a real write, since a read would succeed on a read-only file. It
    /// replaces row 1 each time, so the table does not grow. Null means the write worked; otherwise
    /// the SQLite message is returned.
    /// </summary>
    public string? Problem()
    {
        lock (_gate)
        {
            try
            {
                using var command = _connection.CreateCommand();
                command.CommandText = "INSERT OR REPLACE INTO collector_health (id, at) VALUES (1, $at)";
                command.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                command.ExecuteNonQuery();
                return null;
            }
            catch (SqliteException e)
            {
                return e.Message;
            }
        }
    }

    public StoreOutcome Add(IReadOnlyList<CollectedEvent> batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        lock (_gate)
        {
            // If anything throws before Commit, disposing the transaction rolls back the whole
            // batch, so the sender can send it again.
            using var transaction = _connection.BeginTransaction();
            using var insert = _connection.CreateCommand();
            insert.Transaction = transaction;
            // A record whose install and seq are already stored is skipped and the first copy
            // stays, which makes sending a batch twice harmless.
            insert.CommandText = "INSERT OR IGNORE INTO events (install, seq, ts, session, kind, json, received) VALUES ($install, $seq, $ts, $session, $kind, $json, $received)";
            var install = insert.Parameters.Add("$install", SqliteType.Text);
            var seq = insert.Parameters.Add("$seq", SqliteType.Integer);
            var ts = insert.Parameters.Add("$ts", SqliteType.Text);
            var session = insert.Parameters.Add("$session", SqliteType.Text);
            var kind = insert.Parameters.Add("$kind", SqliteType.Text);
            var json = insert.Parameters.Add("$json", SqliteType.Text);
            // Set once, so the records of a batch share one received time.
            insert.Parameters.AddWithValue("$received", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            int added = 0;
            foreach (var e in batch)
            {
                install.Value = e.Install;
                seq.Value = e.Seq;
                ts.Value = e.Timestamp;
                session.Value = e.Session;
                kind.Value = e.Kind;
                json.Value = e.Json;
                // Gives 1 for a new record and 0 for a skipped one. A batch of 5 with 2 known keys
                // ends as 3 added and 2 duplicates; a key repeated within the batch counts as a
                // duplicate too.
                added += insert.ExecuteNonQuery();
            }

            transaction.Commit();
            return new StoreOutcome(added, batch.Count - added);
        }
    }

    public long Count()
    {
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM events";
            return (long)command.ExecuteScalar()!;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _connection.Dispose();
        }
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
