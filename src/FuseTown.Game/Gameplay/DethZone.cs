using FuseTown.Host.Objects;

namespace FuseTown.Game.Gameplay;

/// <summary>A death zone (deep water, the pit): the player falling in fails the mission, every time.</summary>
public class DethZone : Component
{
    public override void OnTriggerEnter(SceneObject other)
    {
        if (!other.Exists() || !other.CompareTag("Player"))
        {
            return;
        }

        if (UIManager.instance.Exists())
        {
            UIManager.instance!.OpenFailedPanel();
        }
    }
}
