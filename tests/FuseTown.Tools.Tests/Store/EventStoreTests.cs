/*
 * Puts the SQLite and PostgreSQL stores through one and the same test, so that whatever it asserts
 * holds for both behind IEventStore. Store(kind) hides the difference: it sets up a new database
 * and hands back one function that opens a store on it and one that counts its records. A second
 * test, for PostgreSQL alone, has eight threads open a new database at once, when they all find it
 * without a schema.
 */
using FuseTown.AnalyticsCollector;
using FuseTown.Tools.Tests.Support;

namespace FuseTown.Tools.Tests.Store;

/// <summary>What every store promises, for SQLite and PostgreSQL alike: a record kept once by (install, seq), a batch whole, a health check that writes.</summary>
[Collection(PostgresCollection.Name)]
public sealed class EventStoreTests(PostgresServer postgres) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fusetown-store-").FullName;

    public static TheoryData<string> Stores() => ["sqlite", "postgres"];

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_record_is_kept_once_and_a_batch_whole(string kind)
    {
        var (open, count) = Store(kind);
        var install = Guid.NewGuid().ToString("D");
        using (var store = open())
        {
            Assert.Null(store.Problem());
            Assert.Equal(new StoreOutcome(3, 0), store.Add([Event(install, 0), Event(install, 1), Event(install, 2)]));
            // Batches may overlap with what is stored, as after a repeated upload: 1 and 2 are
            // reported as duplicates and 3 is still kept.
            Assert.Equal(new StoreOutcome(1, 2), store.Add([Event(install, 1), Event(install, 2), Event(install, 3)]));

            // The same key twice in one batch counts once; another install may use the same seq.
            Assert.Equal(new StoreOutcome(1, 2), store.Add([Event(install, 4), Event(install, 4), Event(install, 0)]));
            Assert.Equal(new StoreOutcome(1, 0), store.Add([Event(Guid.NewGuid().ToString("D"), 0)]));
            // The four batches added 3 + 1 + 1 + 1 records.
            Assert.Equal(6, store.Count());
        }

        // Kept after the store is closed, and a second open finds the schema there.
        using var again = open();
        Assert.Equal(6, again.Count());
        Assert.Equal(6, count());
    }

    [Fact]
    public void Collectors_opening_a_new_database_together_all_start()
    {
        string address = postgres.NewDatabase();
        var errors = new List<Exception>();
        // Each thread opens its own store, so they compete in creating the schema as separate
        // collectors would. An exception that left a thread would end the test process, so each is
        // caught and gathered instead.
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            try
            {
                using var store = new PostgresEventStore(PostgresAddress.ToConnectionString(address));
                store.Add([Event(Guid.NewGuid().ToString("D"), 0)]);
            }
#pragma warning disable CA1031 // every failure is collected and shown
            catch (Exception e)
#pragma warning restore CA1031
            {
                // List is not safe for several writers at once. The read below needs no lock,
                // since all threads have been joined by then.
                lock (errors)
                {
                    errors.Add(e);
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(errors);
        Assert.Equal(8, PostgresServer.Count(address));
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open after a store is disposed, and Windows
        // refuses to delete an open file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Install and seq make the key; the install's id serves as the session too, so two events with
    /// equal arguments are the same record.
    /// </summary>
    private static CollectedEvent Event(string install, long seq) =>
        new(install, seq, "2026-12-01T10:00:00.000Z", install, "design", Records.Design(Guid.Parse(install), seq, "Main Menu").ToJsonString());

    /// <summary>
    /// Each call makes a new database for PostgreSQL, so call it once and reuse the functions. The
    /// PostgreSQL count goes round the store through the server helper; the SQLite one opens a
    /// second store on the same path.
    /// </summary>
    private (Func<IEventStore> Open, Func<long> Count) Store(string kind)
    {
        if (kind == "sqlite")
        {
            string path = Path.Combine(_dir, "a.db");
            return (() => new SqliteEventStore(path), () =>
            {
                using var store = new SqliteEventStore(path);
                return store.Count();
            });
        }

        string address = postgres.NewDatabase();
        return (() => new PostgresEventStore(PostgresAddress.ToConnectionString(address)), () => PostgresServer.Count(address));
    }
}
