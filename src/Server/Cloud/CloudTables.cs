namespace TallyTrail.Server.Cloud;

/// <summary>What one credential pair sees, as the game's two applications each were a database of their own.</summary>
public enum CloudTables
{
    /// <summary>The parameter table of each app, <c>t_param_</c> and the app's short name.</summary>
    Params,

    /// <summary>The promoted-app table <c>t_ads</c>: one row with the list and the top app.</summary>
    Promotion,
}
