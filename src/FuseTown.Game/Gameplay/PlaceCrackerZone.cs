using FuseTown.Host.Objects;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// The place beside the candle table of the candle missions: the "Place cracker" button is up while the player
/// stands here, and goes when the player leaves or is taken off for the end cut-scene.
/// </summary>
public class PlaceCrackerZone : Component
{
    public SceneObject? button;

    private SceneObject? _player;

    public override void OnTriggerEnter(SceneObject other)
    {
        if (other.CompareTag("Player"))
        {
            _player = other;
            Show(true);
        }
    }

    public override void OnTriggerExit(SceneObject other)
    {
        if (other.CompareTag("Player"))
        {
            _player = null;
            Show(false);
        }
    }

    public override void OnFrame()
    {
        // A player switched off inside the zone leaves no exit behind.
        if (_player != null && (!_player.Exists() || !_player.ActiveInHierarchy))
        {
            _player = null;
            Show(false);
        }
    }

    public override void OnDisabled()
    {
        _player = null;
        Show(false);
    }

    private void Show(bool on)
    {
        if (button.Exists() && button!.ActiveSelf != on)
        {
            button.SetActive(on);
        }
    }
}
