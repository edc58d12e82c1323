namespace TallyTrail.Server.Tests.Support;

/// <summary>
/// A database of one test's own on one engine: a temporary data folder (which holds the SQLite file, or only the
/// admin key), and on PostgreSQL a database made for it. Disposing removes both.
/// </summary>
public sealed class TestDatabase : IDisposable
{
    /// <summary>The admin key the tests give every service they start.</summary>
    public const string adminKey = "test-admin-key-0123456789";

    /// <summary>Makes the database of a test on an engine (see <see cref="TestEngines"/>).</summary>
    public TestDatabase(string engine)
    {
        this.engine = engine;
        dataDir = Path.Combine(Path.GetTempPath(), "tallytrail-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        postgres = engine == TestEngines.postgres ? TestEngines.CreatePostgresDatabase() : "";
    }

    /// <summary>The engine.</summary>
    public string engine { get; }

    /// <summary>The data folder.</summary>
    public string dataDir { get; }

    /// <summary>The PostgreSQL connection string; empty on SQLite.</summary>
    public string postgres { get; }

    /// <summary>The SQLite file (on PostgreSQL, where it would be).</summary>
    public string sqliteFile => Path.Combine(dataDir, "server.db");

    /// <summary>The service's settings for this database, with the tests' admin key and the given seed folder ("" for none).</summary>
    public string[] Options(string seed = "") =>
        ["--Server:DataDir=" + dataDir, "--Server:Postgres=" + postgres, "--Server:Seed=" + seed, "--Server:AdminKey=" + adminKey];

    public void Dispose()
    {
        if (postgres.Length > 0) TestEngines.DropPostgresDatabase(postgres);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
