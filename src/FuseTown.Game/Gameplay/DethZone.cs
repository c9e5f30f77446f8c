using FuseTown.Host.Objects;

namespace FuseTown.Game.Gameplay;

/// <summary>A death zone (deep water, the pit): the player falling in fails the mission, every time.</summary>
public class DethZone : Component
{
    /// <summary>What the fail panel says.</summary>
    public string reason = UIManager.WaterReason;

    public override void OnTriggerEnter(SceneObject other)
    {
        if (!other.Exists() || !other.CompareTag("Player"))
        {
            return;
        }

        if (UIManager.instance.Exists())
        {
            LevelRecorder.Current?.FailCause = "death-zone";
            UIManager.instance!.OpenFailedPanelFor(reason);
        }
    }
}
