using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Gameplay;

/// <summary>A death zone (deep water, the pit): the player falling in fails the mission, every time.</summary>
public class DethZone : Component
{
    /// <summary>What the fail panel says.</summary>
    public string reason = UIManager.WaterReason;

    /// <summary>The fail panel's picture: water unless the zone says otherwise (the pit).</summary>
    public Sprite icon = Sprite.Water;

    public override void OnTriggerEnter(SceneObject other)
    {
        if (!other.Exists() || !other.CompareTag("Player"))
        {
            return;
        }

        if (UIManager.instance.Exists())
        {
            LevelRecorder.Current?.FailCause = "death-zone";
            UIManager.instance!.OpenFailedPanelFor(reason, icon);
        }
    }
}
