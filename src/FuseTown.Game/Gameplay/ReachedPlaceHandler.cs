using FuseTown.Game.Analytics;
using FuseTown.Host.Analytics;
using FuseTown.Host.Localization;
using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Tweens;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// A mission place: a trigger volume the player has to reach. What the arrival means is the level record's
/// mission (charge and end, note the step, turn the doors and set off the hidden cracker, show the party cracker);
/// the place then switches itself off, so it acts once per level.
/// </summary>
public class ReachedPlaceHandler : Component
{
    /// <summary>How long each door turn takes, in seconds of game time.</summary>
    internal const float DoorTurnSeconds = 2f;

    /// <summary>Where the fridge door ends its second turn (local Euler angles).</summary>
    internal static readonly Vector3 SecondTurnAngles = new(0f, 30f, 0f);

    /// <summary>The door turned second in the door timeline; with no store door it is also the one turned first.</summary>
    public SceneObject? FridgeDoor;

    /// <summary>The door turned first in the door timeline, when the place has one (the shop's back door).</summary>
    public SceneObject? StoreDoor;

    /// <summary>What the player sees of the place (the shop counter); the doors stand for their own places.</summary>
    public SceneObject? Landmark;

    /// <summary>Carries the cracker set off when the second door turn ends.</summary>
    public SceneObject? FireParticleObject;

    public override void OnTriggerEnter(SceneObject other)
    {
        if (!other.Exists() || !other.CompareTag("Player"))
        {
            return;
        }

        if (MissionContext.Level is not { } level)
        {
            return;
        }

        int index = MissionContext.LevelIndex;
        switch (level.mission)
        {
            case MissionKind.BuyCrackers:
                Log.Info("We have to buy Fire Crakers");
                ChargeForCrackers(index);
                ShopkeeperTalks();
                EndCutScene();
                PlaceOff();
                break;
            case MissionKind.Duck:
                Log.Info("Ready to place Duck");
                PlaceOff();
                break;
            case MissionKind.Lighter:
            case MissionKind.PlantIt:
                Log.Info("Now Put Fire Crakers");
                PlaceOff();
                break;
            case MissionKind.StealCrackers:
                Log.Info("We have to Steal Fire Crakers");
                Log.Info("Mission Successfull");
                ShopkeeperTalks();
                EndCutScene();
                PlaceOff();
                break;
            case MissionKind.Boat:
                Log.Info("Putt Firecraker in the Boat");
                Log.Info("Mission Successfull");
                PlaceOff();
                break;
            case MissionKind.PartyCracker:
                PlaceOff();
                EndCutScene();
                ShowPartyCracker();
                break;
            case MissionKind.FridgeDoor:
                // Both door sounds start together and overlap.
                PlayDoor();
                OpenDoors(level);
                PlayDoor();
                PlaceOff();
                break;
            case MissionKind.CandleBomb:
                Log.Info("W8 4 the shop keeper to light it");
                PlaceOff();
                break;
            case MissionKind.StoreDoor:
                PlayDoor();
                OpenDoors(level);
                Log.Info("W8 4 the shop keeper to Pull it");
                PlaceOff();
                break;
            default:
                break;
        }
    }

    /// <summary>What the HUD says at the shop counter.</summary>
    public static string CrackersBoughtToast => Strings.Get("toast.crackers_bought");

    public static string CrackersFreeToast => Strings.Get("toast.crackers_free");

    /// <summary>Only a level not yet completed costs the crackers; the balance may go below zero.</summary>
    private static void ChargeForCrackers(int index)
    {
        var data = MissionContext.Progress;
        if (data is null)
        {
            Log.Warning("ReachedPlaceHandler: no progress record is set; the crackers were not charged.");
            return;
        }

        bool charged = index >= data.LevelCompleted;
        if (charged)
        {
            data.Coins -= 200;
            GameAnalytics.NewRecord(EconomyRecord.Spend(200, "crackers", data.Coins));
        }

        if (UIManager.instance.Exists())
        {
            UIManager.instance!.ShowToast(charged ? CrackersBoughtToast : CrackersFreeToast);
        }
    }

    private static void ShopkeeperTalks()
    {
        var keeper = MissionContext.Setup?.ShopKeeper;
        if (keeper.Exists() && keeper!.GetComponent<Shopkeeper>() is { } shopkeeper)
        {
            shopkeeper.Talk = true;
        }
    }

    private static void EndCutScene() => MissionContext.Setup?.EndCutCam();

    private void PlaceOff() => SceneObject.SetActive(false);

    /// <summary>The party cracker goes to the level's fire position, keeping its own rotation.</summary>
    private static void ShowPartyCracker()
    {
        var maker = FireMaker.instance.Exists() ? FireMaker.instance : null;
        var cracker = maker?.partyCracker;
        if (!cracker.Exists())
        {
            return;
        }

        if (MissionContext.Level?.FireParticalPos is { } at && at.Exists())
        {
            cracker!.Transform.Position = at.Position;
        }

        FireMaker.ShowEffect(cracker!);
    }

    private static void PlayDoor() => MissionContext.PlayEffect(static clips => clips.Door);

    /// <summary>The door timeline: the store door first when this place has one, else the fridge door.</summary>
    private void OpenDoors(Levels level)
    {
        if (level.doorTimeline)
        {
            TurnFirstDoor(StoreDoor.Exists() ? StoreDoor : FridgeDoor);
        }
    }

    private void TurnFirstDoor(SceneObject? door)
    {
        if (!door.Exists())
        {
            Log.Warning($"ReachedPlaceHandler on \"{SceneObject.Path}\": the door to turn is not set; the door mission stops here.");
            return;
        }

        Tween.LocalRotate(door!.Transform, Vector3.Zero, DoorTurnSeconds).OnComplete(DoorStepTwo);
    }

    /// <summary>The first door is open: end cut-scene, the victim, the fridge door swings, then the cracker behind it.</summary>
    private void DoorStepTwo()
    {
        var setup = MissionContext.Setup;
        setup?.EndCutCam();
        setup?.Bombvictim();
        if (!FridgeDoor.Exists())
        {
            Log.Warning($"ReachedPlaceHandler on \"{SceneObject.Path}\": FridgeDoor is not set; the cracker behind it is not lit.");
            return;
        }

        Tween.LocalRotate(FridgeDoor!.Transform, SecondTurnAngles, DoorTurnSeconds).OnComplete(LightHiddenCracker);
    }

    private void LightHiddenCracker()
    {
        if (FireParticleObject.Exists() && FireParticleObject!.GetComponent<FireMaker>() is { } maker)
        {
            maker.FireCracker();
            return;
        }

        Log.Warning($"ReachedPlaceHandler on \"{SceneObject.Path}\": FireParticleObject carries no FireMaker; no cracker goes off.");
    }
}
