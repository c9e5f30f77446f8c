namespace FuseTown.Smoke;

/// <summary>
/// Window tests that lose input on a busy machine (xdotool binds a letter the keyboard map lacks to a
/// spare key only for a moment) run on their own, once the tests that run side by side are done.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone on the machine";
}
