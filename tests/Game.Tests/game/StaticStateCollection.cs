namespace Tarvik.Quindle.Tests.Game;

/// <summary>
/// Tests that touch process-wide state (the event bus, the random source, the current runtime)
/// run one at a time, apart from every other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Quindle static state";
}
