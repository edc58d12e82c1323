namespace TallyTrail.Server.Storage;

/// <summary>
/// The data the query call answers from, as one transaction read it: the parameter tables of the apps that have
/// one, in order, and the promoted apps. Never changed once made; a newer one replaces it whole.
/// </summary>
public sealed class CloudSnapshot(long version, IReadOnlyDictionary<string, List<ParamEntry>> paramsByApp, IReadOnlyList<PromotedApp> apps)
{
    /// <summary>The database's change counter when this was read.</summary>
    public long version { get; } = version;

    /// <summary>The parameters of each app with a parameter table, in their order.</summary>
    public IReadOnlyDictionary<string, List<ParamEntry>> paramsByApp { get; } = paramsByApp;

    /// <summary>The promoted apps, in their order.</summary>
    public IReadOnlyList<PromotedApp> apps { get; } = apps;
}
