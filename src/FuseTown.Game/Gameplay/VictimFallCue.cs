using FuseTown.Host.Objects;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// Scene wiring for a victim: knocks the <see cref="Bombvictim"/> on the same object down once, in the
/// first frame after the level's cracker has exploded. Nothing else in the game makes the victim fall.
/// </summary>
public class VictimFallCue : Component
{
    private bool _fallen;

    public override void OnFrame()
    {
        if (_fallen || MissionContext.Setup is not { CrackerExplode: true })
        {
            return;
        }

        _fallen = true;
        if (GetComponent<Bombvictim>() is { } victim)
        {
            victim.FallingAction();
        }
    }
}
