using Xunit;

namespace TallyTrail.Game.Tests;

/// <summary>Tests that reset and drive the static world share one collection that never runs in parallel.</summary>
[CollectionDefinition(TestSupport.WorldCollection.name, DisableParallelization = true)]
public sealed class WorldCollectionDefinition;
