namespace TallyTrail.Server.Storage;

/// <summary>
/// One numbered step of the schema. Each engine has its own text of it because their type names differ
/// (BLOB and BYTEA, INTEGER and BIGINT); the tables, columns and keys are the same on both.
/// </summary>
public sealed record Migration(int version, string name, string sqlite, string postgres)
{
    /// <summary>The step's statements for an engine.</summary>
    public string For(StoreEngine engine) => engine == StoreEngine.Sqlite ? sqlite : postgres;
}
