namespace TallyTrail.Game.Online;

/// <summary>A run of the daily course: its UTC day, the seed its course starts from, and whether it is the day's one scored attempt (true) or practice.</summary>
public sealed record DailyRunInfo(DateOnly date, int seed, bool scored);
