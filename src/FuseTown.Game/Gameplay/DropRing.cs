using FuseTown.Host.Objects;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// The ring round the duck's drop place is part of the place: a player carrying the duck who walks onto it
/// puts the duck down, as the drop button does. Sits on a trigger under the drop place, so it is there
/// only while the place is shown (from the purchase to the drop).
/// </summary>
public class DropRing : Component
{
    /// <summary>How far from the drop place, on the ground, a look at the ring counts as a look at the place.</summary>
    public const float Radius = 1.3f;

    public override void OnTriggerEnter(SceneObject other)
    {
        if (!other.Exists() || !other.CompareTag("Player") || !Carried())
        {
            return;
        }

        MissionContext.Setup!.duckDrop();
    }

    /// <summary>The duck is bought and not yet put down.</summary>
    internal static bool Carried()
    {
        var setup = MissionContext.Setup;
        return MissionContext.Level?.mission == MissionKind.Duck && setup is { duckPicked: false }
            && setup.lvl1DropPos.Exists() && setup.lvl1DropPos!.ActiveInHierarchy
            && MissionContext.Level.PickAble is { } duck && duck.Exists() && !duck.ActiveSelf;
    }
}
