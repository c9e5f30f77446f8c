using FuseTown.Game.Analytics;
using FuseTown.Host.Analytics;
using FuseTown.Host.Localization;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Rendering;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// The interaction ray: every frame it looks 5 units ahead from the main camera and offers the button that
/// fits what it sees (use, drop, enter the car), colouring the crosshair. <see cref="interact"/> is the use
/// action: buying the duck or taking the crackers.
/// </summary>
public class Interact : Component
{
    /// <summary>How far the player can reach, in world units.</summary>
    internal const float Reach = 5f;

    /// <summary>What the duck costs.</summary>
    internal const int DuckPrice = 200;

    /// <summary>What the HUD says when the duck is taken, paid for or not.</summary>
    public static string DuckBoughtToast => Strings.Get("toast.duck_bought");

    public static string DuckFreeToast => Strings.Get("toast.duck_free");

    /// <summary>What the HUD says when the crackers come off the shelf.</summary>
    public static string CrackersTakenToast => Strings.Get("toast.crackers_taken");

    /// <summary>The duck the ray last selected (the duck missions); cleared whenever the ray hits nothing.</summary>
    public SceneObject? Pickable;

    /// <summary>The crackers to take in the shelf missions.</summary>
    public SceneObject? PickableLvl3;

    // The hit line names the object; made once per name, so looking from one thing to another and back
    // (a car driving through the view) costs no new string either.
    private const int MaxHitLines = 1024;
    private static readonly Dictionary<string, string> HitLines = new(StringComparer.Ordinal);

    private string? _lineName;
    private string _line = string.Empty;
    private bool _warnedNoCamera;

    public override void OnFrame()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            if (!_warnedNoCamera)
            {
                _warnedNoCamera = true;
                Log.Warning("Interact: no camera is on, so the player cannot look at anything.");
            }

            return;
        }

        _warnedNoCamera = false;
        var ui = UIManager.instance.Exists() ? UIManager.instance : null;
        if (!Physics.Raycast(camera.Position, camera.Forward, Reach, out var hit))
        {
            Pickable = null;
            SetCrossHair(ui, Color.White);
            ui?.DropAction.SetActiveIfExists(false);
            ui?.ActionBtn.SetActiveIfExists(false);
            return;
        }

        // A volume of a moving body stands for the body's object.
        var seen = hit.Rigidbody is { } body ? body.SceneObject : hit.SceneObject;
        Log.Info(HitLine(seen));
        if (seen.CompareTag("PickAble"))
        {
            if (MissionContext.Level?.mission == MissionKind.Duck && MissionContext.Setup is not { duckPicked: true })
            {
                Pickable = seen;
                Log.Info("Ray cast hitting duck");
            }

            SetCrossHair(ui, Color.Red);
            ui?.ActionBtn.SetActiveIfExists(true);
        }
        else if (seen.CompareTag("Car"))
        {
            Log.Info("Ray cast hitting car");
            SetCrossHair(ui, Color.Red);
            ui?.EnterCarBtn.SetActiveIfExists(true);
        }
        else if (seen.CompareTag("DropPos") || OnDropRing(hit.Point))
        {
            SetCrossHair(ui, Color.Red);
            ui?.DropAction.SetActiveIfExists(true);
        }
        else
        {
            SetCrossHair(ui, Color.White);
            ui?.ActionBtn.SetActiveIfExists(false);
            ui?.DropAction.SetActiveIfExists(false);
            ui?.EnterCarBtn.SetActiveIfExists(false);
        }
    }

    /// <summary>The use action: buy the duck (the duck missions) or take the crackers (the shelf missions).</summary>
    public void interact()
    {
        var mission = MissionContext.Level?.mission;
        if (mission == MissionKind.Duck)
        {
            BuyDuck(MissionContext.LevelIndex);
        }
        else if (mission == MissionKind.StealCrackers)
        {
            PickableLvl3.SetActiveIfExists(false);
            MissionContext.Setup?.ActiveMarker();
            if (UIManager.instance.Exists())
            {
                UIManager.instance!.ShowToast(CrackersTakenToast);
                UIManager.instance.ShowCarrying(UIManager.CarryCrackers);
            }
        }
    }

    private void BuyDuck(int index)
    {
        // A duck already taken (switched off) or already put down is not sold again: the use button can
        // stay up while the ray moves on to the drop place or a car.
        var setup = MissionContext.Setup;
        if (!Pickable.Exists() || !Pickable!.ActiveInHierarchy || setup is { duckPicked: true })
        {
            return;
        }

        // Only a level not yet completed costs the duck, and a player short of coins takes it for free.
        var data = MissionContext.Progress;
        bool charged = data != null && index >= data.LevelCompleted && data.Coins >= DuckPrice;
        if (charged)
        {
            data!.Coins -= DuckPrice;
            GameAnalytics.NewRecord(EconomyRecord.Spend(DuckPrice, "duck", data.Coins));
        }

        if (UIManager.instance.Exists())
        {
            UIManager.instance!.ShowToast(charged ? DuckBoughtToast : DuckFreeToast);
            UIManager.instance.ShowCarrying(UIManager.CarryDuck);
        }

        Pickable.SetActive(false);
        setup?.lvl1DropPos.SetActiveIfExists(true);
        setup?.ActiveMarker();
        if (setup?.Marker is { } marker && marker.Exists() && marker.GetComponent<EnemyDirection>() is { } direction)
        {
            direction.Enabled = true;
        }
    }

    /// <summary>The ring on the ground round the drop place counts as the place while the duck is carried.</summary>
    private static bool OnDropRing(System.Numerics.Vector3 point)
    {
        if (!DropRing.Carried())
        {
            return false;
        }

        var at = MissionContext.Setup!.lvl1DropPos!.Transform.Position;
        float dx = point.X - at.X;
        float dz = point.Z - at.Z;
        return (dx * dx) + (dz * dz) <= DropRing.Radius * DropRing.Radius && MathF.Abs(point.Y - at.Y) < 1.5f;
    }

    private string HitLine(SceneObject seen)
    {
        string name = seen.Name;
        if (!string.Equals(name, _lineName, StringComparison.Ordinal))
        {
            _lineName = name;
            string? line;

            // Shared by every running game (tests run several side by side).
            lock (HitLines)
            {
                if (!HitLines.TryGetValue(name, out line))
                {
                    line = "Ray cast working" + name;
                    if (HitLines.Count < MaxHitLines)
                    {
                        HitLines[name] = line;
                    }
                }
            }

            _line = line;
        }

        return _line;
    }

    private static void SetCrossHair(UIManager? ui, Color colour)
    {
        if (ui?.CrossHair is { } crossHair && crossHair.Exists())
        {
            crossHair.color = colour;
        }
    }
}
