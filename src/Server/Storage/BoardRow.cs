namespace TallyTrail.Server.Storage;

/// <summary>One row of a board as it is shown: rank, the player's id and name, the score and the run it came from.</summary>
public sealed record BoardRow(long rank, string playerId, string name, int score, string runId);
