using Npgsql;
using Xunit;

namespace TallyTrail.Server.Tests.Support;

/// <summary>
/// The two engines the service's tests run against. SQLite is always there; PostgreSQL is the server named by
/// the environment variable <see cref="variable"/> (a connection string whose user may create databases).
/// Without it the PostgreSQL cases report themselves skipped; with <see cref="ranVariable"/> set, each case that
/// did run adds a line to that file, so a script can tell that they ran.
/// </summary>
public static class TestEngines
{
    /// <summary>The connection string of the tests' PostgreSQL server.</summary>
    public const string variable = "TALLYTRAIL_TEST_POSTGRES";

    /// <summary>A file each PostgreSQL case that ran adds a line to.</summary>
    public const string ranVariable = "TALLYTRAIL_TEST_POSTGRES_RAN";

    /// <summary>The SQLite engine's name in test data.</summary>
    public const string sqlite = "sqlite";

    /// <summary>The PostgreSQL engine's name in test data.</summary>
    public const string postgres = "postgres";

    /// <summary>Both engines, as theory data.</summary>
    public static TheoryData<string> both => new() { sqlite, postgres };

    /// <summary>The server's connection string, or null when none is set.</summary>
    public static string? postgresServer => Environment.GetEnvironmentVariable(variable) is { Length: > 0 } s ? s : null;

    /// <summary>Skips the running case when it needs PostgreSQL and none is set; notes that a PostgreSQL case ran.</summary>
    public static void Require(string engine)
    {
        if (engine != postgres) return;
        Skip.If(postgresServer == null, "PostgreSQL tests skipped: " + variable + " is not set");
        if (Environment.GetEnvironmentVariable(ranVariable) is { Length: > 0 } marker)
        {
            lock (typeof(TestEngines)) File.AppendAllText(marker, "ran\n");
        }
    }

    /// <summary>Makes an empty database on the tests' server and returns its connection string.</summary>
    public static string CreatePostgresDatabase()
    {
        string name = "tt_test_" + Guid.NewGuid().ToString("N");
        using (var conn = new NpgsqlConnection(postgresServer))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand("CREATE DATABASE " + name, conn);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(postgresServer) { Database = name, Pooling = false }.ConnectionString;
    }

    /// <summary>Drops a database made by <see cref="CreatePostgresDatabase"/>, whoever is still connected.</summary>
    public static void DropPostgresDatabase(string connectionString)
    {
        string name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        NpgsqlConnection.ClearAllPools();
        using var conn = new NpgsqlConnection(postgresServer);
        conn.Open();
        using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + name + " WITH (FORCE)", conn);
        cmd.ExecuteNonQuery();
    }
}
