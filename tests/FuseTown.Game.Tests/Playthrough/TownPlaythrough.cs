using System.Numerics;
using System.Text.Json;
using FuseTown.TownBuilder;
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Game.Menus;
using FuseTown.Game.Tests.Gameplay;
using FuseTown.Host.Headless;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Scenes;
using FuseTown.Host.Storage;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Playthrough;

/// <summary>
/// The whole game, headless, as a player meets it: stored progress loaded at start-up, the first loading
/// screen, the main menu, the level selection, a level button, and then the level of the real town
/// walked with held keys by a scripted player that follows the level's route and uses what it asks for.
/// Files are read back from the data folder as the game left them.
/// </summary>
internal sealed class TownPlaythrough : TownRig
{
    public const string PlaceCrackerBtn = "Controls/FPSUI/PlaceCrackerBtn";

    private readonly ScriptedInput _keys;
    private readonly bool _steerByMouse;
    private Vector2 _pointer;

    /// <param name="levelCompleted">The stored progress's <c>LevelCompleted</c>, loaded at start-up.</param>
    /// <param name="totalScores">The stored progress's <c>TotalScores</c>.</param>
    /// <param name="beforeBoot">Runs after the host services are in, before the start-up scene (ad fills).</param>
    /// <param name="content">The content to play; the real content folder when null.</param>
    /// <param name="plans">The level plans that content was generated from; the real ones when null.</param>
    /// <param name="steerByMouse">Turns with the mouse (right button held) instead of setting the view, so a replay of the run's input walks the same way.</param>
    public TownPlaythrough(int levelCompleted, int totalScores = 0, int coins = 1000, Action<GameTestHost>? beforeBoot = null, ContentLibrary? content = null, IReadOnlyList<LevelPlan>? plans = null, bool steerByMouse = false)
        : base(WithStoredProgress(content, new StoredProgress(levelCompleted, coins, totalScores, "Tester", true, "GameData")))
    {
        _steerByMouse = steerByMouse;
        Plans = plans ?? LevelPlan.All;
        _keys = (ScriptedInput)Game.Services.Input;
        beforeBoot?.Invoke(Game);
        Game.Boot();
    }

    public IReadOnlyList<LevelPlan> Plans { get; }

    public GameManager Manager => GameManager.instance ?? throw new InvalidOperationException("no game manager");

    public GameData Data => Manager.GData!;

    public UIManager Ui => UIManager.instance ?? throw new InvalidOperationException("no gameplay panels");

    public TimerScript Timer => Ui.TimerObject!.GetComponent<TimerScript>()!;

    public string TimerText => Timer.text!.text ?? string.Empty;

    public FirstPersonController Body => Player.GetComponent<FirstPersonController>()!;

    /// <summary>The keyboard and mouse the game reads.</summary>
    public ScriptedInput Keys => _keys;

    public bool[] Children(string path, int count) =>
        [.. Enumerable.Range(0, count).Select(i => Find(path).Transform.GetChild(i).SceneObject.ActiveSelf)];

    /// <summary>From the first loading screen through the main menu and the level selection into the level, up to the moment the player gets control.</summary>
    public TownPlaythrough ToLevel(int index)
    {
        Assert.True(Headless.RunUntil(() => Host.ActiveSceneName == "MainMenu", 20), "the main menu never came");
        Headless.RunFrames(1);
        Headless.ClickWidget("Canvas/PlayBtn");
        Assert.True(Headless.RunUntil(() => Host.ActiveSceneName == "LevelSelection", 10), "the level selection never came");
        Headless.RunFrames(1);
        // A grid of several pages is turned to the level's page, as a player would.
        var grid = LevelSelection.instance!;
        for (int turn = 0; grid.perPage > 0 && index / grid.perPage != grid.Page && turn < grid.LevelBtns.Length; turn++)
        {
            Headless.ClickWidget(index / grid.perPage > grid.Page ? "Canvas/Header/NextPage" : "Canvas/Header/PreviousPage");
            Headless.RunFrames(1);
        }

        Headless.ClickWidget($"Canvas/Grid/Level{index + 1:00}");
        Assert.Equal(index, Manager.levelSelected);
        Assert.True(Headless.RunUntil(() => Host.ActiveSceneName == "GamePlay", 10), "the level never loaded");
        Assert.True(Headless.RunUntil(() => Host.FindByPath("Player") is { ActiveSelf: true }, 30), "play never began");
        Headless.RunFrames(2);
        return this;
    }

    /// <summary>
    /// Plays the level's mission to its deciding moment (the arrival, the light, the drop or the press that
    /// makes the win certain) and returns the game time of that moment.
    /// </summary>
    public double PlayMission(int index)
    {
        var plan = Plans[index];
        var mission = Find($"Levels/L{index:00}/Mission");
        var place = mission.GetComponentsInChildren<ReachedPlaceHandler>(includeInactive: true).Select(p => p.SceneObject).First();
        var fuse = FireMaker.instance!.FireParticle!;
        Func<bool> decided = plan.Mission switch
        {
            MissionKind.Duck => () => Setup.duckPicked,
            MissionKind.Lighter or MissionKind.Boat or MissionKind.PlantIt => () => fuse.ActiveSelf,
            MissionKind.CandleBomb => () => !Player.ActiveSelf,
            _ => () => !place.ActiveSelf,
        };

        double? at = null;
        bool Check()
        {
            if (at == null && decided())
            {
                at = Now;
            }

            return at != null;
        }

        for (int i = 1; i < plan.Route.Length && !Check(); i++)
        {
            if (Array.IndexOf(plan.Stops, i - 1) >= 0)
            {
                AtStop(plan, i - 1);
            }

            WalkTo(plan.Route[i], i == plan.Route.Length - 1 ? 0.25f : 0.35f, Check);
        }

        if (!Check())
        {
            AtStop(plan, plan.Route.Length - 1);
            Check();
        }

        Assert.True(at != null, $"level {index}: the walk ended and the mission was not decided");
        return at!.Value;
    }

    /// <summary>Holds W toward a point until the player is within reach of it or <paramref name="stop"/> says so.</summary>
    public void WalkTo(Vector2 goal, float reach, Func<bool>? stop = null)
    {
        double lastProgress = Now;
        float best = float.MaxValue;
        GrabView();
        _keys.KeyDown(Key.W);
        try
        {
            while (Player.ActiveInHierarchy && !(stop?.Invoke() ?? false))
            {
                var p = Player.Transform.Position;
                var flat = new Vector2(p.X, p.Z);
                float d = Vector2.Distance(flat, goal);
                if (d <= reach)
                {
                    break;
                }

                if (d < best - 0.3f)
                {
                    best = d;
                    lastProgress = Now;
                }

                Assert.True(Now - lastProgress < 3, $"stuck at ({p.X:0.0}, {p.Z:0.0}) on the way to ({goal.X}, {goal.Y})");
                TurnTo(MathF.Atan2(goal.X - flat.X, goal.Y - flat.Y) * MathX.Rad2Deg, null);
                Headless.RunFrames(1);
            }
        }
        finally
        {
            _keys.KeyUp(Key.W);
            LetGoOfView();
            Headless.RunFrames(1);
        }
    }

    // With the mouse, the view turns while the right button is held; the button goes down a frame before
    // the pointer moves so the jump from wherever the pointer was does not count as a look.
    private void GrabView()
    {
        if (_steerByMouse)
        {
            _pointer = _keys.State.MousePosition;
            _keys.MouseDown(MouseButton.Right);
            Headless.RunFrames(1);
        }
    }

    private void LetGoOfView()
    {
        if (_steerByMouse)
        {
            _keys.MouseUp(MouseButton.Right);
        }
    }

    private void TurnTo(float yaw, float? pitch)
    {
        if (!_steerByMouse)
        {
            Body.Yaw = yaw;
            if (pitch is { } p)
            {
                Body.Pitch = p;
            }

            return;
        }

        float turn = ((yaw - Body.Yaw) % 360f + 540f) % 360f - 180f;
        float tilt = pitch is { } q ? q - Body.Pitch : 0f;
        _pointer += new Vector2(turn, tilt) / (Body.lookSensitivity * DeviceMoveInput.MouseLookScale * Host.GetService<FuseTown.Host.Settings.SettingsService>()!.Settings.MouseSensitivity);
        _keys.MoveMouse(_pointer.X, _pointer.Y);
    }

    /// <summary>Turns the view toward a point, the way the mouse would leave it.</summary>
    public void LookAt(Vector3 point)
    {
        var eyes = Body.head!.Position;
        var to = point - eyes;
        GrabView();
        TurnTo(MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg, MathF.Atan2(-to.Y, new Vector2(to.X, to.Z).Length()) * MathX.Rad2Deg);
        Headless.RunFrames(1);
        LetGoOfView();
        Headless.RunFrames(_steerByMouse ? 2 : 3);
    }

    /// <summary>Holds a key for some frames, as a person's press.</summary>
    public void Hold(Key key, int frames)
    {
        _keys.KeyDown(key);
        Headless.RunFrames(frames);
        _keys.KeyUp(key);
        Headless.RunFrames(1);
    }

    /// <summary>Every line of the analytics file, parsed.</summary>
    public List<JsonElement> AnalyticsFile()
    {
        Game.Services.Analytics.Flush();
        var path = Path.Combine(Game.DataDir, "analytics", "events.jsonl");
        return [.. File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone())];
    }

    /// <summary>
    /// The design and progression lines of the analytics file as short readable entries: "design Name[=value]"
    /// or "Status part1[|part2]". The level and ad records beside them are left out.
    /// </summary>
    public List<string> AnalyticsEntries() =>
        [.. AnalyticsFile().Where(e => e.GetProperty("kind").GetString() is "design" or "progression").Select(Entry)];

    /// <summary>The progress as the preference file on disk holds it, after the store has written what it has.</summary>
    public StoredProgress StoredOnDisk()
    {
        Assert.True(Game.Prefs.Flush(), "the preference store could not write its file");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Game.DataDir, "prefs.json")));
        var text = doc.RootElement.GetProperty("GameData").GetString()!;
        return JsonSerializer.Deserialize<StoredProgress>(text)!;
    }

    // The progress a player left, in the preference store before anything starts.
    private static GameTestHost WithStoredProgress(ContentLibrary? content, StoredProgress progress)
    {
        string stored = JsonSerializer.Serialize(progress);
        return new GameTestHost(content, configure: host => host.GetService<PreferenceStore>()!.SetString("GameData", stored));
    }

    private static string Entry(JsonElement e)
    {
        if (e.GetProperty("kind").GetString() == "design")
        {
            return "design " + e.GetProperty("name").GetString() + (e.TryGetProperty("value", out var v) ? "=" + v.GetDouble().ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty);
        }

        return e.GetProperty("status").GetString() + " " + e.GetProperty("part1").GetString() + (e.TryGetProperty("part2", out var p2) ? "|" + p2.GetString() : string.Empty);
    }

    /// <summary>What the player does at a stop of the route: use the duck, drop it, take the crackers, place the candle cracker, wait for the patrol.</summary>
    private void AtStop(LevelPlan plan, int stop)
    {
        switch (plan.Mission)
        {
            case MissionKind.Duck when stop == plan.Route.Length - 1:
                LookAt(Find("MissionProps/DropPlace").Transform.Position);
                Assert.True(Ui.DropAction!.SceneObject.ActiveSelf, "looking at the drop place should offer the drop button");
                Headless.ClickWidget(MainPanel + "/DropAction");
                break;
            case MissionKind.Duck:
                LookAt(Find("MissionProps/Duck").Transform.Position);
                Assert.True(Ui.ActionBtn!.SceneObject.ActiveSelf, "looking at the duck should offer the use button");
                Headless.ClickWidget(MainPanel + "/ActionBtn");
                Assert.True(Find("MissionProps/DropPlace").ActiveSelf, "buying the duck should show the drop place");
                break;
            case MissionKind.StealCrackers:
                LookAt(Find("MissionProps/ShelfCrackers").Transform.Position);
                Headless.ClickWidget(MainPanel + "/ActionBtn");
                Assert.False(Find("MissionProps/ShelfCrackers").ActiveSelf, "the pack should have been taken");
                break;
            case MissionKind.CandleBomb:
                Headless.RunFrames(2);
                Headless.ClickWidget(PlaceCrackerBtn);
                break;
            case MissionKind.PartyCracker when Setup.AICar is { ActiveSelf: true } police:
                // Cross Maple Street behind the patrol: once it has gone round the corner and is heading south.
                Assert.True(Headless.RunUntil(() => police.Transform.Position.Z < 18f && !(police.Transform.Position is { X: > 27f, Z: > 0f }), 60), "no gap in the patrol");
                break;
            default:
                break;
        }
    }
}

/// <summary>The stored form of the progress record.</summary>
internal sealed record StoredProgress(int LevelCompleted, int Coins, int TotalScores, string? PlayerName, bool SetPlayerName, string name);
