namespace Ringhold.Game.Tests;

/// <summary>
/// Tests that touch the process-wide singletons (the event queue, the enemy factory, the timer
/// manager, the static pools, the running world) run one at a time, each from a fresh state.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SingletonCollection
{
    public const string Name = "Singletons";
}
