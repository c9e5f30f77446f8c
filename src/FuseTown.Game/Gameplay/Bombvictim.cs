using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;

namespace FuseTown.Game.Gameplay;

/// <summary>The victim of the door and candle missions: goes for the door while switched on, and falls when told to.</summary>
public class Bombvictim : Component
{
    /// <summary>The victim's own animation controller, taken at start.</summary>
    public Animator? anim;

    private bool _warned;

    public override void OnStart() => anim = CharacterAnimation.Find(this, ref _warned);

    public override void OnFrame() => CharacterAnimation.Set(anim, "OpenDoor");

    /// <summary>The victim falls; called from the scene (for instance by a <see cref="VictimFallCue"/>).</summary>
    public void FallingAction()
    {
        Log.Info("Falling action triggered");

        // A call that comes before the start hook still reaches the controller.
        anim ??= CharacterAnimation.Find(this, ref _warned);
        CharacterAnimation.Set(anim, "Falling");
    }
}
