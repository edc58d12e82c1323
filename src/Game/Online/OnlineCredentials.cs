namespace TallyTrail.Game.Online;

/// <summary>A player's id and secret token, as the service issued them. The token is never shown or logged.</summary>
public sealed record OnlineCredentials(string playerId, string token)
{
    /// <inheritdoc/>
    public override string ToString() => "player " + playerId;
}
