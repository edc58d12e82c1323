using Xunit;

namespace TallyTrail.Game.Tests;

/// <summary>
/// Tests that switch the process's time zone (the TZ variable and the cached local zone). The local zone is one
/// per process, not per engine, so a switch would shift every local-time conversion in the tests running beside
/// it; this collection runs alone, after the parallel ones.
/// </summary>
[CollectionDefinition(name, DisableParallelization = true)]
public sealed class ProcessTimeZone
{
    public const string name = "Changes the process time zone";
}
