namespace FuseTown.Host.Objects;

/// <summary>
/// A subsystem the host ticks with the frame (ad networks, physics, tweens, audio...).
/// Every method is optional.
/// </summary>
public interface IHostService
{
    /// <summary>Start of the frame, after the clock advanced, before start and frame hooks.</summary>
    void FrameStart(GameHost host)
    {
    }

    /// <summary>One fixed step of game time, before the frame hooks.</summary>
    void FixedStep(GameHost host, float dt)
    {
    }

    /// <summary>After the frame hooks and timed sequences.</summary>
    void AfterFrame(GameHost host)
    {
    }

    /// <summary>The end of the frame, after destroyed objects are removed and scene loads are done.</summary>
    void FrameEnd(GameHost host)
    {
    }

    /// <summary>Headless runs wait here for background work (ad network events) so every run is the same.</summary>
    void Settle(GameHost host)
    {
    }

    void Shutdown(GameHost host)
    {
    }
}
