using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// Changes between walking and driving the player's car: control, camera and on-screen interface pass
/// from the first-person character to the car and back. Sits on the car's entry volume, whose trigger
/// shows the enter-car button while the character stands in it.
/// </summary>
public class SwitchCntrols : Component
{
    public static SwitchCntrols? instance
    {
        get => HostLocal<SwitchCntrols>.Value;
        set => HostLocal<SwitchCntrols>.Value = value;
    }

    public SceneObject? EnterCarBtn;

    public SceneObject? ExitCarBtn;

    /// <summary>The walking character; its first child (head and camera) is off while driving.</summary>
    public SceneObject? FpsControl;

    /// <summary>The player's car, with its car controller.</summary>
    public SceneObject? RccControl;

    public SceneObject? RccCam;

    /// <summary>Where the character is put down when it leaves the car.</summary>
    public Transform? ExitPosition;

    /// <summary>The driving interface, a canvas.</summary>
    public SceneObject? RccUI;

    public SceneObject? FPSUI;

    /// <summary>True while the player drives.</summary>
    public bool RccCanvasActive;

    public override void OnCreate()
    {
        if (!instance.Exists())
        {
            instance = this;
        }
    }

    /// <summary>Gets into the car.</summary>
    public void SwitchCamera()
    {
        RccCam.SetActiveIfExists(true);
        RccCanvasActive = true;
        if (FpsControl.Exists())
        {
            if (FpsControl!.Transform.ChildCount > 0)
            {
                FpsControl.Transform.GetChild(0).SceneObject.SetActive(false);
            }

            if (FpsControl.GetComponent<CapsuleCollider>() is { } capsule)
            {
                capsule.Enabled = false;
            }

            if (RccControl.Exists())
            {
                // Rides along from wherever it stood.
                FpsControl.Transform.SetParent(RccControl!.Transform, keepWorld: true);
            }
        }

        if (RccControl.Exists() && RccControl!.GetComponent<CarController>() is { } car)
        {
            car.Enabled = true;
        }

        EnterCarBtn.SetActiveIfExists(false);
        ExitCarBtn.SetActiveIfExists(true);
        SetDrawing(RccUI, true);
        FPSUI.SetActiveIfExists(false);
    }

    /// <summary>Gets out of the car at the exit point; the car stays where it is.</summary>
    public void OnExitBtn()
    {
        if (FpsControl.Exists())
        {
            if (ExitPosition.Exists())
            {
                FpsControl!.Transform.Position = ExitPosition!.Position;
                FpsControl.Transform.Rotation = ExitPosition.Rotation;
            }

            if (FpsControl!.Transform.ChildCount > 0)
            {
                FpsControl.Transform.GetChild(0).SceneObject.SetActive(true);
            }

            if (FpsControl.GetComponent<CapsuleCollider>() is { } capsule)
            {
                capsule.Enabled = true;
            }

            FpsControl.Transform.SetParent(null, keepWorld: true);
        }

        if (RccControl.Exists() && RccControl!.GetComponent<CarController>() is { } car)
        {
            car.Enabled = false;
        }

        RccCam.SetActiveIfExists(false);
        RccCanvasActive = false;
        ExitCarBtn.SetActiveIfExists(false);
        SetDrawing(RccUI, false);
        FPSUI.SetActiveIfExists(true);
    }

    public override void OnTriggerEnter(SceneObject other)
    {
        if (other.CompareTag("Player"))
        {
            EnterCarBtn.SetActiveIfExists(true);
        }
    }

    public override void OnTriggerExit(SceneObject other)
    {
        if (other.CompareTag("Player"))
        {
            EnterCarBtn.SetActiveIfExists(false);
        }
    }

    private static void SetDrawing(SceneObject? obj, bool on)
    {
        if (obj.Exists() && obj!.GetComponent<Canvas>() is { } canvas)
        {
            canvas.Enabled = on;
        }
    }
}
