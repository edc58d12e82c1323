namespace TallyTrail.Server.Storage;

/// <summary>A player's place on a board: rank (1 for the best; equal scores share one), best score, and the board's player count.</summary>
public sealed record BoardStanding(string board, long rank, int score, long players)
{
    /// <summary>The share of the board at or above this rank, in whole percent (at least 1).</summary>
    public int topPercent => players == 0 ? 100 : (int)Math.Max(1, Math.Ceiling(100.0 * rank / players));
}
