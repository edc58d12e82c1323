namespace TallyTrail.Server.Storage;

/// <summary>
/// What an import replaces: the full parameter table of each named app, and, when <see cref="apps"/> is not
/// null, the whole promoted-app list with the pictures it refers to.
/// </summary>
public sealed class ImportSet
{
    /// <summary>The parameters of each app, in order; an app named here keeps exactly these.</summary>
    public Dictionary<string, List<ParamEntry>> paramsByApp { get; } = new(StringComparer.Ordinal);

    /// <summary>The promoted apps in order, or null to leave the list as it is.</summary>
    public List<PromotedApp>? apps { get; set; }

    /// <summary>The pictures the apps refer to by content address.</summary>
    public List<StoredPicture> pictures { get; } = [];
}
