/*
 * Mouse buttons for input events and state; Left is the default value.
 */
namespace FuseTown.Host.Input;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
