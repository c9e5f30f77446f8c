namespace FuseTown.Smoke;

/// <summary>
/// Window tests that fail on a busy machine run on their own, once the tests that run side by side are
/// done: typed letters the keyboard map lacks (xdotool binds them to a spare key only for a moment), and
/// the data-folder notices (a second copy started against a first, a window that must open at once).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone on the machine";
}
