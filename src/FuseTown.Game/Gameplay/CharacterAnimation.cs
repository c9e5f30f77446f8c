using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// The animation controller of a mission character, taken from the character's own object; a character
/// without one is reported once and otherwise left still.
/// </summary>
internal static class CharacterAnimation
{
    internal static Animator? Find(Component owner, ref bool warned)
    {
        var anim = owner.GetComponent<Animator>();
        if (anim is null && !warned)
        {
            warned = true;
            Log.Warning($"{owner.GetType().Name} on \"{owner.SceneObject.Path}\" has no Animator; the character does not animate.");
        }

        return anim;
    }

    /// <summary>Sets the trigger when the controller is there.</summary>
    internal static void Set(Animator? anim, string trigger)
    {
        if (anim.Exists())
        {
            anim!.SetTrigger(trigger);
        }
    }
}
