using QuillfenMonetization;
using System.Globalization;
using System.Text;
using FuseTown.Game.Advertising;
using FuseTown.Game.Analytics;
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;
using FuseTown.Host.Ui;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Panels;

/// <summary>
/// A small gameplay scene around the real HUD prefab: a level setup with a record per level plan, the player's car,
/// the police car and the driving switch, with the run's managers made in code. The mediation manager only
/// writes down what it is asked; the journal interleaves those requests with the analytics design events,
/// each request marked "paused" when it came while the game was paused.
/// </summary>
internal sealed class PanelRig : SceneRig
{
    public const string Ui = "GameplayUI";
    public const string TimerText = TimePanel + "/Timer/Text";

    private static ContentLibrary? _content;
    private readonly AdJournal _journal;

    public PanelRig(int level = 0, int levelCompleted = 0, bool watchVideoClick = false, int coins = 1000)
        : base(new GameTestHost(Content))
    {
        Data = Game.Host.GetAsset<GameData>("GameData")!;
        Data.LevelCompleted = levelCompleted;
        Data.Coins = coins;
        Data.TotalScores = 0;

        Manager = new SceneObject("GameManager").AddComponent<GameManager>();
        Manager.MData = new MonetizationData();
        foreach (var field in Advertising.MonetizationDataSnapshot.Switches)
        {
            field.SetValue(Manager.MData, true);
        }

        Manager.levelSelected = level;
        Manager.WatchVideoClick = watchVideoClick;
        Manager.GData = Data;
        new SceneObject("GameAnalyticsManager").AddComponent<GameAnalyticsManager>();
        _journal = new AdJournal(Game, Manager.MData, call => call + (Paused ? " paused" : string.Empty));
        new SceneObject("PersistentDataManager").AddComponent<PersistentDataManager>().gameData = Data;
        Headless.RunFrames(1);

        Headless.LoadScene("GamePlay");
        Headless.RunFrames(1);
        _journal.Clear();
    }

    /// <summary>The real content with the test level as "GamePlay" and an empty "MainMenu", parsed once.</summary>
    public static ContentLibrary Content => _content ??= GameTestHost.ContentWith(("GamePlay", SceneYaml()), ("MainMenu", MenuYaml));

    public GameManager Manager { get; }

    public GameData Data { get; }

    public UIManager Panels => UIManager.instance ?? throw new InvalidOperationException("No panels registered.");

    public TimerScript Timer => Find(Ui + "/Timer").GetComponent<TimerScript>()!;

    public string TimerDisplay => Find(TimerText).GetComponent<Text>()!.text ?? string.Empty;

    public Color TimerColour => Find(TimerText).GetComponent<Text>()!.color;

    /// <summary>Requests and reports since the last look.</summary>
    public List<string> Journal => _journal.Take();

    public SceneObject Child(string path, int index) => Find(path).Transform.GetChild(index).SceneObject;

    /// <summary>Runs the start cut-scene out: the HUD comes on and the countdown starts.</summary>
    public PanelRig Play()
    {
        Assert.True(Headless.RunUntil(() => Find(Hud).ActiveSelf && Timer.SceneObject.ActiveSelf, 30), "the HUD never came on");
        Headless.RunFrames(1);
        _ = Journal;
        return this;
    }

    /// <summary>Gets into the car the way the enter button does.</summary>
    public void Drive() => SwitchCntrols.instance!.SwitchCamera();

    private const string MenuYaml = """
        objects:
          - name: MenuStandIn
        """;

    private static string SceneYaml()
    {
        var levels = new StringBuilder();
        foreach (var plan in LevelPlan.All)
        {
            levels.Append(CultureInfo.InvariantCulture, $"          - {{objective: \"Objective {plan.Index}\", {Town.MissionYaml(plan)}}}\n");
        }

        return $$$"""
            objects:
              - name: Level
                components:
                  - type: GamePlayHandler
                    MainCanvas: {$ref: GameplayUI/MainCanvas}
                    Timer: {$ref: GameplayUI/Timer}
                    level:
            {{{levels}}}
              - name: PlayerCar
              - name: PoliceCar
              - name: RccUI
                components:
                  - type: Canvas
                    sortOrder: 10
              - name: DriveSwitch
                components:
                  - type: SwitchCntrols
                    RccUI: {$ref: RccUI}
              - prefab: GameplayUI
                overrides:
                  - {path: "", component: UIManager, field: PlayerCar, value: {$ref: PlayerCar}}
                  - {path: "", component: UIManager, field: policeCar, value: {$ref: PoliceCar}}
                  - path: MainCanvas/Hud/MainPanel/EnterCarBtn
                    component: Button
                    field: onClick
                    value: [{target: DriveSwitch, component: SwitchCntrols, call: SwitchCamera}]
                  - path: MainCanvas/Hud/MainPanel/ExitCarBtn
                    component: Button
                    field: onClick
                    value: [{target: DriveSwitch, component: SwitchCntrols, call: OnExitBtn}]
            """;
    }
}
