namespace FuseTown.Host;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
