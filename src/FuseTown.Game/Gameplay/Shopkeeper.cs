using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;

namespace FuseTown.Game.Gameplay;

/// <summary>The shopkeeper: in a level whose record says so he keeps picking at his shelf; elsewhere he talks once the player reached the shop.</summary>
public class Shopkeeper : Component
{
    /// <summary>The shopkeeper's own animation controller, taken at start.</summary>
    public Animator? anim;

    /// <summary>The player has reached the shop (set by the mission place of the shop missions).</summary>
    public bool Talk;

    private bool _warned;

    public override void OnStart() => anim = CharacterAnimation.Find(this, ref _warned);

    public override void OnFrame()
    {
        if (MissionContext.Level is { keeperPicks: true })
        {
            CharacterAnimation.Set(anim, "Pick");
            return;
        }

        if (Talk)
        {
            Log.Info("Player talking to shop keeper");
            CharacterAnimation.Set(anim, "Talk");
        }
    }
}
