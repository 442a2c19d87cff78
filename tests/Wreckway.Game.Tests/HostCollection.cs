namespace Wreckway.Game.Tests;

/// <summary>Tests that create a game host run one at a time: the host is the process's current one.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "host";
}
