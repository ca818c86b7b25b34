namespace Ringhold.Desktop.Tests;

/// <summary>
/// Runs of the host share the process-wide log, the current world and the environment, so the
/// tests that start runs take turns.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "host runs";
}
