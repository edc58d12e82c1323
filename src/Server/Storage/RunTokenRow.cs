namespace TallyTrail.Server.Storage;

/// <summary>A run token as issued: whose it is, the seed and rules version the run must be played with, and when it was issued (Unix milliseconds).</summary>
public sealed record RunTokenRow(string id, string playerId, int seed, int rulesVersion, long issuedMs);
