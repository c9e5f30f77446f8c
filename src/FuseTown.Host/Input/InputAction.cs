namespace FuseTown.Host.Input;

/// <summary>The things a player does with a key; each has one key of its own (see <see cref="KeyBindings"/>).</summary>
public enum InputAction
{
    None,
    MoveForward,
    MoveBack,
    MoveLeft,
    MoveRight,
    Jump,
    Use,
    Drop,
    LightUp,
    Car,
    Place,
}
