namespace FuseTown.Game.Tests;

/// <summary>
/// Tests that touch what the whole test process shares run one at a time, after the tests that run side
/// by side: the ones that point the ad configuration address (a process environment variable) at a server
/// of their own or clear it, and the ones that measure the process's memory.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAloneCollection
{
    public const string Name = "Runs alone";
}
