using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;

namespace FuseTown.Game.Gameplay;

/// <summary>A bystander: scares at the level's first explosion and every frame after it.</summary>
public class Crowd : Component
{
    /// <summary>The bystander's own animation controller, taken at start.</summary>
    public Animator? anim;

    private bool _warned;

    public override void OnStart() => anim = CharacterAnimation.Find(this, ref _warned);

    public override void OnFrame()
    {
        if (MissionContext.Setup is { CrackerExplode: true })
        {
            CharacterAnimation.Set(anim, "Scare");
        }
    }
}
