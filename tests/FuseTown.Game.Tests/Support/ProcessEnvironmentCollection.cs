namespace FuseTown.Game.Tests;

/// <summary>
/// Tests that point the ad configuration address (a process environment variable) at a server of their
/// own, or clear it: they run one at a time, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string Name = "Process environment";
}
