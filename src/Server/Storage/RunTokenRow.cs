namespace TallyTrail.Server.Storage;

/// <summary>A run token as issued: whose it is, the seed and rules version the run must be played with, when it was issued (Unix milliseconds), and for a scored run of the daily course its day (yyyy-MM-dd).</summary>
public sealed record RunTokenRow(string id, string playerId, int seed, int rulesVersion, long issuedMs, string? daily = null);
