namespace TallyTrail.TestSupport;

/// <summary>
/// The name of the collection every test that touches the static world joins. Each test assembly declares it
/// once with <c>[CollectionDefinition(WorldCollection.name, DisableParallelization = true)]</c>, because xunit
/// reads collection definitions only from the test assembly itself.
/// </summary>
public static class WorldCollection
{
    /// <summary>The collection's name.</summary>
    public const string name = "World";
}
