using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// Sits on the player character: the lighter and the duck light the firecracker when the character touches
/// or leaves their volumes (in some levels any volume does), and where the police patrols its car catches the
/// player when it comes too close.
/// </summary>
public class PlayerManager : Component
{
    /// <summary>The police car catches the player closer than this, in world units.</summary>
    internal const float CaptureDistance = 3f;

    /// <summary>The player has been caught in this level.</summary>
    public bool PlayerCapture;

    private bool _warnedNoCar;

    public override void OnFrame()
    {
        if (PlayerCapture || MissionContext.Level is not { policePatrol: true })
        {
            return;
        }

        var car = MissionContext.Setup?.AICar;
        if (!car.Exists())
        {
            if (!_warnedNoCar)
            {
                _warnedNoCar = true;
                Log.Warning($"PlayerManager: level {MissionContext.LevelIndex} has no computer-driven car (AICar of the level setup); nobody can catch the player.");
            }

            return;
        }

        if (Vector3.Distance(Transform.Position, car!.Transform.Position) >= CaptureDistance)
        {
            return;
        }

        if (car.GetComponent<CarController>() is { } controller)
        {
            controller.Enabled = false;
        }

        if (UIManager.instance.Exists())
        {
            UIManager.instance!.OpenFailedPanel();
        }

        Log.Info("Mission Failed////////////////////////////");
        PlayerCapture = true;
    }

    public override void OnTriggerEnter(SceneObject other) => React(other, show: true);

    public override void OnTriggerExit(SceneObject other) => React(other, show: false);

    /// <summary>Both tests run on entering and on leaving; each match lights a cracker of its own.</summary>
    private static void React(SceneObject other, bool show)
    {
        if (!other.Exists())
        {
            return;
        }

        var level = MissionContext.Level;
        if ((level?.mission == MissionKind.Lighter && other.CompareTag("Lighter")) || level is { lightsOnAnyTrigger: true })
        {
            LightCracker(show);
        }

        if (other.Name == "Duck")
        {
            LightCracker(show);
        }
    }

    private static void LightCracker(bool show)
    {
        if (UIManager.instance.Exists())
        {
            UIManager.instance!.LightUpBtn.SetActiveIfExists(show);
        }

        if (FireMaker.instance.Exists())
        {
            FireMaker.instance!.FireCracker();
        }
    }
}
