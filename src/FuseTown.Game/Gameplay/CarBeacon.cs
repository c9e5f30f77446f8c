using FuseTown.Host.Objects;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// The pin over the player's car in levels whose record says the player starts away from the car (the
/// second round's): it shows the car until the player first gets in, then goes for the rest of the level.
/// </summary>
public class CarBeacon : Component
{
    /// <summary>What is shown over the car.</summary>
    public SceneObject? pin;

    private bool _entered;

    public override void OnFrame()
    {
        if (!_entered && SwitchCntrols.instance.Exists() && SwitchCntrols.instance!.RccCanvasActive)
        {
            _entered = true;
        }

        bool on = !_entered && MissionContext.Level is { carBeacon: true };
        if (pin.Exists() && pin!.ActiveSelf != on)
        {
            pin.SetActive(on);
        }
    }
}
