using TallyTrail.Platform.Storage;

namespace TallyTrail.Game.Online;

/// <summary>
/// The player as the boards know them, kept in the player's store: id, secret token and name, written in one
/// transaction so a killed process never keeps one without the others, and the switch "post scores online".
/// These entries are the player's own: a recorded run leaves them out (see <see cref="IsPrivateKey"/>).
/// </summary>
public static class OnlinePlayer
{
    /// <summary>The start every key of these entries shares.</summary>
    public const string keyPrefix = "online_";

    /// <summary>The player's id.</summary>
    public const string idKey = keyPrefix + "playerId";

    /// <summary>The player's secret token.</summary>
    public const string tokenKey = keyPrefix + "token";

    /// <summary>The player's name.</summary>
    public const string nameKey = keyPrefix + "name";

    /// <summary>1 when scores are posted, 0 when not; absent until a name was chosen.</summary>
    public const string postKey = keyPrefix + "post";

    /// <summary>Whether a store entry belongs to the player's online account and must never leave the machine in a replay.</summary>
    public static bool IsPrivateKey(string key) => key.StartsWith(keyPrefix, StringComparison.Ordinal);

    /// <summary>The player's credentials, or null before a name was chosen.</summary>
    public static OnlineCredentials? credentials
    {
        get
        {
            string id = Prefs.GetString(idKey), token = Prefs.GetString(tokenKey);
            return OnlineClient.IsHexId(id) && token.Length is > 0 and <= 128 ? new OnlineCredentials(id, token) : null;
        }
    }

    /// <summary>The player's name on the boards, or "" before one was chosen.</summary>
    public static string name => Prefs.GetString(nameKey);

    /// <summary>Whether scores are posted: a name was chosen and the switch is on.</summary>
    public static bool posting => credentials != null && Prefs.GetInt(postKey, 0) == 1;

    /// <summary>Turns posting on or off (it stays off without a name).</summary>
    public static void SetPosting(bool on) => Prefs.SetInt(postKey, on ? 1 : 0);

    /// <summary>Keeps a newly made player, with posting on, in one store transaction; false when the store could not commit.</summary>
    public static bool Keep(string playerId, string token, string playerName)
    {
        using StoreTransaction tx = Prefs.BeginTransaction();
        Prefs.SetString(idKey, playerId);
        Prefs.SetString(tokenKey, token);
        Prefs.SetString(nameKey, playerName);
        Prefs.SetInt(postKey, 1);
        return tx.Commit();
    }

    /// <summary>Keeps a new name.</summary>
    public static void Rename(string playerName) => Prefs.SetString(nameKey, playerName);
}
