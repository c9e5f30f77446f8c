using FuseTown.Host.Objects;
namespace FuseTown.Host.Input;

/// <summary>
/// Where keyboard and mouse come from: the window's devices in the desktop runner, a script in tests.
/// The state is refreshed in the service's FrameStart, so install input before anything that reads it.
/// </summary>
public interface IInput : IHostService
{
    InputState State { get; }
}
