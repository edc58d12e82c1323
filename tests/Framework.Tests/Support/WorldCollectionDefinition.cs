using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Framework.Tests.Support;

/// <summary>Tests that build the static world run one at a time.</summary>
[CollectionDefinition(WorldCollection.name, DisableParallelization = true)]
public sealed class WorldCollectionDefinition
{
}
