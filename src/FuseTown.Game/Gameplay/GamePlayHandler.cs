using System.Collections;
using System.Globalization;
using System.Numerics;
using FuseTown.Game.Core;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Rendering;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// Turns the gameplay scene, which holds the objects of every level, into the selected level (its record in
/// <see cref="level"/> says what they are): places and switches on that level's objects, plays the start
/// cut-scene, hands control to the player, and at the end of a mission plays the end cut-scene and
/// schedules the win panel.
/// </summary>
public class GamePlayHandler : Component
{
    public static GamePlayHandler? instance
    {
        get => HostLocal<GamePlayHandler>.Value;
        set => HostLocal<GamePlayHandler>.Value = value;
    }

    public GameData? gdata;

    public Levels[] level = [];

    public SceneObject? Player;

    public SceneObject? Car;

    public SceneObject? Marker;

    public SceneObject? FirePartical;

    public SceneObject? lvl1DropPos;

    public SceneObject? lvl0Cracker;

    public SceneObject? AICar;

    public float StartCutCamLength;

    public float EndCutCamLength;

    public SceneObject? CF2Canvas;

    public SceneObject? MainCanvas;

    public SceneObject? Timer;

    public bool duckPicked;

    public SceneObject? ShopKeeper;

    public SceneObject? FireParticleObject;

    public bool CrackerExplode;

    private bool _warnedLevel;

    /// <summary>The analytics records of this level, from its start to its one end.</summary>
    internal LevelRecorder? LevelRecord { get; private set; }

    /// <summary>What this level played says about its stars.</summary>
    internal StarRun? Stars { get; private set; }
    private bool _warnedManager;

    /// <summary>The selected level index, as the game manager holds it.</summary>
    internal int LevelIndex
    {
        get
        {
            if (GameManager.instance.Exists())
            {
                return GameManager.instance!.levelSelected;
            }

            if (!_warnedManager)
            {
                _warnedManager = true;
                Log.Warning("GamePlayHandler: no game manager is running; level 0 is played.");
            }

            return 0;
        }
    }

    /// <summary>The record of the selected level, read afresh; none (with one warning) when the index has no record.</summary>
    internal Levels? CurrentLevel
    {
        get
        {
            int index = LevelIndex;
            if (level != null && index >= 0 && index < level.Length && level[index] != null)
            {
                return level[index];
            }

            if (!_warnedLevel)
            {
                _warnedLevel = true;
                Log.Warning($"GamePlayHandler: level {index} has no record in the level table ({level?.Length ?? 0} records); its set-up is skipped.");
            }

            return null;
        }
    }

    public override void OnCreate()
    {
        if (!instance.Exists())
        {
            instance = this;
        }
    }

    public override void OnStart()
    {
        ActivePickable();
        ActiveMarker();
        CurrentLevel?.StartCutCam.SetActiveIfExists(true);
        ActivePlayerCar();
        StartSequence(StartCutCam());
        ActiveCrowd();
        ActiveShopKeeper();
        if (GameManager.instance.Exists())
        {
            GameManager.instance!.GamePlayStart();
        }

        bool openedByVideo = GameManager.instance.Exists() && GameManager.instance!.WatchVideoClick;
        LevelRecord = LevelRecorder.Begin(LevelIndex, CurrentLevel, openedByVideo);
        Stars = new StarRun(openedByVideo);
    }

    /// <summary>A level left before it was won or lost (restart, home, quitting the game) ends as a quit.</summary>
    public override void OnDestroyed() => LevelRecord?.End("quit", gdata?.Coins ?? 0);

    internal void ActivePickable()
    {
        if (CurrentLevel?.PickAble is { } pick && pick.Exists())
        {
            pick.SetActive(true);
        }
    }

    /// <summary>Puts the objective marker at the level's marker point and switches it on.</summary>
    public void ActiveMarker()
    {
        if (CurrentLevel?.MarkerPos is { } at && at.Exists() && Marker.Exists())
        {
            Place(Marker!, at);
            Marker!.SetActive(true);
        }
    }

    internal void ActivePlayerCar()
    {
        if (CurrentLevel is { } lv && Car.Exists())
        {
            Place(Car!, lv.CarPos);
            Car!.SetActive(true);
        }
    }

    /// <summary>Switches on the level's bystanders, in order.</summary>
    public void ActiveCrowd()
    {
        if (CurrentLevel?.Crowd is not { } crowd)
        {
            return;
        }

        foreach (var person in crowd)
        {
            if (person.Exists())
            {
                person.SetActive(true);
            }
        }
    }

    internal void ActiveShopKeeper()
    {
        if (CurrentLevel?.ShopkeeperPos is { } at && at.Exists() && ShopKeeper.Exists())
        {
            Place(ShopKeeper!, at);
            ShopKeeper!.SetActive(true);
        }
    }

    /// <summary>Hands control to the player: character on at its start, touch controls drawn, start camera off.</summary>
    internal void ActivePlayer()
    {
        var lv = CurrentLevel;
        if (Player.Exists())
        {
            Place(Player!, lv?.PlayerPos);
            Player!.SetActive(true);
        }

        if (CF2Canvas.Exists() && CF2Canvas!.GetComponent<Canvas>() is { } canvas)
        {
            canvas.Enabled = true;
        }

        lv?.StartCutCam.SetActiveIfExists(false);
    }

    /// <summary>Starts the computer-driven car on its route, in the levels that have one.</summary>
    public void ActiveCar()
    {
        var lv = CurrentLevel;
        if (lv?.AICarPos is not { } at || !at.Exists() || !AICar.Exists())
        {
            return;
        }

        Place(AICar!, at);
        if (lv.AIWaypoints.Exists())
        {
            lv.AIWaypoints!.SetActive(true);
        }

        AICar!.SetActive(true);
    }

    internal void ActivePickableMarker()
    {
        if (CurrentLevel?.PickAble is { } pick && pick.Exists() && pick.GetComponent<EnemyDirection>() is { } marker)
        {
            marker.Enabled = true;
        }
    }

    /// <summary>A cut-scene plays: the start shot until play begins, or the end shot until the win panel.</summary>
    public bool InCutScene { get; private set; }

    private IEnumerator StartCutCam()
    {
        InCutScene = true;
        if (CurrentLevel?.startCutLength is { } length)
        {
            StartCutCamLength = length;
        }

        yield return Wait.Seconds(StartCutCamLength);

        InCutScene = false;
        ActivePlayer();
        ActiveCar();
        Stars?.PlayBegan();
        if (MainCanvas.Exists() && MainCanvas!.Transform.ChildCount > 0)
        {
            MainCanvas.Transform.GetChild(0).SceneObject.SetActive(true);
        }

        if (Timer.Exists())
        {
            Timer!.SetActive(true);
        }

        if (Marker.Exists() && Marker!.GetComponent<EnemyDirection>() is { } marker)
        {
            marker.Enabled = true;
        }

        ActivePickableMarker();
    }

    /// <summary>The end cut-scene: player and timer off, play panels hidden, end camera on, win panel scheduled.</summary>
    public void EndCutCam()
    {
        InCutScene = true;
        Stars?.PlayEnded();
        if (Player.Exists())
        {
            Player!.SetActive(false);
        }

        if (Timer.Exists())
        {
            Timer!.SetActive(false);
        }

        if (UIManager.instance.Exists())
        {
            var ui = UIManager.instance!;
            if (ui.TimePanel.Exists())
            {
                ui.TimePanel!.SetActive(false);
            }

            if (ui.MainPanel.Exists())
            {
                ui.MainPanel!.SetActive(false);
            }
        }

        CurrentLevel?.EndCutCam.SetActiveIfExists(true);
        if (CurrentLevel is { } lv)
        {
            if (lv.endCutLength is { } length)
            {
                EndCutCamLength = length;
            }

            // The bought pack lies on the counter in the end shot.
            if (lv.mission == MissionKind.BuyCrackers && lvl0Cracker.Exists())
            {
                lvl0Cracker!.SetActive(true);
            }
        }

        Log.Info(EndCutCamLength.ToString(CultureInfo.InvariantCulture));
        Schedule(nameof(Jugar), EndCutCamLength);
    }

    /// <summary>The mission is over: the win panel.</summary>
    internal void Jugar()
    {
        InCutScene = false;
        if (UIManager.instance.Exists())
        {
            UIManager.instance!.OpenWinPanel();
        }
    }

    /// <summary>The drop button: the duck goes down at its place and its cracker is lit.</summary>
    public void duckDrop()
    {
        if (CurrentLevel?.PickAble is not { } duck || !duck.Exists())
        {
            return;
        }

        if (lvl1DropPos.Exists())
        {
            Place(duck, lvl1DropPos!.Transform);
            RestOnGround(duck);
        }

        duck.SetActive(true);
        if (lvl1DropPos.Exists())
        {
            lvl1DropPos!.SetActive(false);
        }

        if (UIManager.instance.Exists() && UIManager.instance!.DropAction.Exists())
        {
            UIManager.instance.DropAction!.SceneObject.SetActive(false);
        }

        if (UIManager.instance.Exists())
        {
            UIManager.instance!.ShowCarrying(null);
        }

        if (duck.GetComponent<CapsuleCollider>() is { } capsule)
        {
            capsule.Enabled = false;
        }

        if (duck.GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = true;
        }

        duckPicked = true;
        if (FireMaker.instance.Exists())
        {
            FireMaker.instance!.FireCracker();
        }
    }

    /// <summary>Shows the firecracker on the mission object; where the level's place-cracker button ends the mission, this starts the end.</summary>
    public void PlaceFCwithObject()
    {
        if (CurrentLevel?.PickAble is not { } target || !target.Exists())
        {
            return;
        }

        if (target.Transform.ChildCount > 0)
        {
            target.Transform.GetChild(0).SceneObject.SetActive(true);
        }

        if (target.GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = false;
        }

        if (CurrentLevel is { placeCrackerButton: true })
        {
            if (instance.Exists())
            {
                instance!.EndCutCam();
            }

            Bombvictim();
            Schedule(nameof(CandleBomb), 2f);
        }
    }

    /// <summary>Lights the candle bomb's cracker.</summary>
    public void CandleBomb()
    {
        if (FireParticleObject.Exists() && FireParticleObject!.GetComponent<FireMaker>() is { } maker)
        {
            maker.FireCracker();
        }
    }

    /// <summary>Switches the level's victim on.</summary>
    public void Bombvictim()
    {
        if (CurrentLevel?.Bombvictim is { } victim && victim.Exists())
        {
            victim.SetActive(true);
        }
    }

    /// <summary>
    /// The stand goes away as the duck is put down, so the duck is lowered onto what lies under it (the bank)
    /// instead of staying in the air where the stand's top was.
    /// </summary>
    private void RestOnGround(SceneObject duck)
    {
        var from = duck.Transform.Position + new Vector3(0f, 0.05f, 0f);
        for (int i = 0; i < 4 && Physics.Raycast(from, -Vector3.UnitY, 5f, out var hit); i++)
        {
            var seen = hit.Rigidbody is { } body ? body.SceneObject : hit.SceneObject;
            if (!IsUnder(seen, duck) && !IsUnder(seen, lvl1DropPos))
            {
                duck.Transform.Position = hit.Point;
                return;
            }

            from = hit.Point - new Vector3(0f, 0.01f, 0f);
        }
    }

    private static bool IsUnder(SceneObject seen, SceneObject? root)
    {
        for (var t = seen.Transform; root != null && t != null; t = t.Parent)
        {
            if (t.SceneObject == root)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Copies a scene point's world position, then its world rotation, onto an object.</summary>
    internal static void Place(SceneObject target, Transform? point)
    {
        if (!point.Exists())
        {
            return;
        }

        target.Transform.Position = point!.Position;
        target.Transform.Rotation = point.Rotation;
    }
}
