/*
 * Starts the generator as a process twice with the same arguments, once into a SQLite file and
 * once into a PostgreSQL database, then loads both through RecordLoader and compares the rendered
 * pages.
 */
using FuseTown.Report;
using FuseTown.Tools.Tests.Support;

namespace FuseTown.Tools.Tests.Store;

/// <summary>The generator writes the same population into either store, and the report reads the same figures back from both.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PopulationStoreTests(PostgresServer postgres) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);
    private readonly string _dir = Directory.CreateTempSubdirectory("fusetown-population-").FullName;

    [Fact]
    public void The_same_population_in_sqlite_and_postgres_gives_the_same_report()
    {
        string database = Path.Combine(_dir, "population.db");
        string store = postgres.NewDatabase();
        // Both runs share these arguments; a difference in seed or end date would give two
        // populations and make the comparison meaningless.
        string[] population = ["--installs", "150", "--seed", "7", "--end", "2026-12-31"];
        foreach (var target in new[] { new[] { "--db", database }, new[] { "--store", store } })
        {
            using var generator = ToolProcess.Start("Population.dll", [.. target, .. population]);
            Assert.True(generator.WaitForExit(Patience) == 0, generator.Output);
        }

        var now = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var fromSqlite = ReportFigures.Compute(RecordLoader.Load([database], []), now);
        var fromPostgres = ReportFigures.Compute(RecordLoader.Load([store], []), now);
        Assert.Equal(150, fromSqlite.Installs);
        // Two empty reports would be equal as well, so this asks for more than 7,500 records
        // first.
        Assert.True(fromSqlite.Records > 150 * 50, $"{fromSqlite.Records} records");
        Assert.Equal(PostgresServer.Count(store), fromSqlite.Records);
        // Comparing whole pages covers every figure they show. The notes stay empty because the
        // loader's notes name their input, which differs.
        Assert.Equal(
            HtmlReport.Render(fromSqlite, [], now),
            HtmlReport.Render(fromPostgres, [], now));
    }

    public void Dispose()
    {
        // Lets go of the pooled handles on population.db before its folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }
}
