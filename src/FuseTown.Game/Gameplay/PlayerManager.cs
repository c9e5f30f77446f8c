using FuseTown.Host.Localization;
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

    /// <summary>What the HUD says when a touch lights the fuse.</summary>
    public static string FuseLitToast => Strings.Get("toast.fuse_lit");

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

        float distance = Vector3.Distance(Transform.Position, car!.Transform.Position);
        if (distance < StarRun.SeenDistance && car.ActiveInHierarchy && StarRun.Current is { } stars)
        {
            stars.SeenByPolice = true;
        }

        if (distance >= CaptureDistance)
        {
            return;
        }

        if (car.GetComponent<CarController>() is { } controller)
        {
            controller.Enabled = false;
        }

        if (UIManager.instance.Exists())
        {
            LevelRecorder.Current?.FailCause = "caught";
            UIManager.instance!.OpenFailedPanelFor(UIManager.CaughtReason);
        }

        Log.Info("Mission Failed////////////////////////////");
        PlayerCapture = true;
    }

    public override void OnTriggerEnter(SceneObject other) => React(other, entering: true);

    public override void OnTriggerExit(SceneObject other) => React(other, entering: false);

    /// <summary>Both tests run on entering and on leaving; each match lights a cracker of its own.</summary>
    private static void React(SceneObject other, bool entering)
    {
        if (!other.Exists())
        {
            return;
        }

        var level = MissionContext.Level;
        if ((level?.mission == MissionKind.Lighter && other.CompareTag("Lighter")) || level is { lightsOnAnyTrigger: true })
        {
            LightCracker(entering);
        }

        if (other.Name == "Duck")
        {
            LightCracker(entering);
        }
    }

    /// <summary>
    /// The touch itself lights the fuse, so the light-up button would have nothing left to do: it stays
    /// hidden, and the HUD says the fuse is lit instead.
    /// </summary>
    private static void LightCracker(bool entering)
    {
        if (UIManager.instance.Exists())
        {
            UIManager.instance!.LightUpBtn.SetActiveIfExists(false);
            if (entering)
            {
                UIManager.instance.ShowToast(FuseLitToast);
            }
        }

        if (FireMaker.instance.Exists())
        {
            FireMaker.instance!.FireCracker();
        }
    }
}
