namespace TallyTrail.Server.Storage;

/// <summary>The database behind the service: one SQLite file (the default), or a PostgreSQL server shared by many instances.</summary>
public enum StoreEngine
{
    /// <summary>One file in the service's data folder; nothing to install.</summary>
    Sqlite,

    /// <summary>A PostgreSQL database, for several instances over one database.</summary>
    Postgres,
}
