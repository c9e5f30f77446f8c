namespace FuseTown.Host.Input;

/// <summary>A gamepad's buttons by place (A is the bottom face button, as on an Xbox pad).</summary>
public enum GamepadButton
{
    A,
    B,
    X,
    Y,
    Start,
    Back,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    LeftShoulder,
    RightShoulder,
}
