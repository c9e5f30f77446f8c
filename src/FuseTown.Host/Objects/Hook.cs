namespace FuseTown.Host.Objects;

/// <summary>The component hooks the host calls itself; triggers go through <see cref="HookDispatch.SendTrigger"/>.</summary>
internal enum Hook
{
    Create,
    Start,
    Enabled,
    Disabled,
    Frame,
    LateFrame,
    Destroyed,
    Quit,
    InterfacePass,
}
