using Microsoft.Data.Sqlite;

namespace TallyTrail.Platform.Tests.Support;

/// <summary>A second SQLite client on a store's file, to look into it, lock it or damage it beside the store.</summary>
internal static class SqliteFile
{
    /// <summary>An open connection of its own (no pooling, so disposing it lets go of the file).</summary>
    public static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        return connection;
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>The first column of the first row as invariant text; "" when there is none.</summary>
    public static string Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }
}
