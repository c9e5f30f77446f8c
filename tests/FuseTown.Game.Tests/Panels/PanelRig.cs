using QuillfenMonetization;
using System.Globalization;
using System.Text;
using FuseTown.Game.Advertising;
using FuseTown.Game.Analytics;
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Analytics;
using FuseTown.Host.Headless;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Panels;

/// <summary>
/// A small gameplay scene around the real HUD prefab: a level setup with a record per level plan, the player's car,
/// the police car and the driving switch, with the run's managers made in code. The mediation manager only
/// writes down what it is asked; the journal interleaves those requests with the analytics design events,
/// each request marked "paused" when it came while the game was paused.
/// </summary>
internal sealed class PanelRig : IDisposable
{
    public const string Ui = "GameplayUI";
    public const string Hud = Ui + "/MainCanvas/Hud";
    public const string TimePanel = Hud + "/TimePanel";
    public const string MainPanel = Hud + "/MainPanel";
    public const string PausePanel = Ui + "/MainCanvas/PausePanel";
    public const string WinPanel = Ui + "/MainCanvas/WinPanel";
    public const string FailedPanel = Ui + "/MainCanvas/FailedPanel";
    public const string ContinuePanel = Ui + "/MainCanvas/ContinuePanel";
    public const string RateUsPanel = Ui + "/MainCanvas/RateUsPanel";
    public const string TimerText = TimePanel + "/Timer/Text";

    private static ContentLibrary? _content;
    private readonly List<string> _journal = [];
    private int _seenEvents;

    public PanelRig(int level = 0, int levelCompleted = 0, bool watchVideoClick = false, int coins = 1000)
    {
        Game = new GameTestHost(Content);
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
        var ads = new SceneObject("Ads").AddComponent<RecordingAds>();
        ads.MData = Manager.MData;
        ads.Record = Note;
        new SceneObject("PersistentDataManager").AddComponent<PersistentDataManager>().gameData = Data;
        Headless.RunFrames(1);

        Headless.LoadScene("GamePlay");
        Headless.RunFrames(1);
        Sync();
        _journal.Clear();
    }

    /// <summary>The real content with the test level as "GamePlay" and an empty "MainMenu", parsed once.</summary>
    public static ContentLibrary Content => _content ??= GameTestHost.ContentWith(("GamePlay", SceneYaml()), ("MainMenu", MenuYaml));

    public GameTestHost Game { get; }

    public HeadlessHost Headless => Game.Headless;

    public GameManager Manager { get; }

    public GameData Data { get; }

    public UIManager Panels => UIManager.instance ?? throw new InvalidOperationException("No panels registered.");

    public TimerScript Timer => Find(Ui + "/Timer").GetComponent<TimerScript>()!;

    public string TimerDisplay => Find(TimerText).GetComponent<Text>()!.text ?? string.Empty;

    public Color TimerColour => Find(TimerText).GetComponent<Text>()!.color;

    /// <summary>Requests and reports since the last look.</summary>
    public List<string> Journal
    {
        get
        {
            Sync();
            var copy = _journal.ToList();
            _journal.Clear();
            return copy;
        }
    }

    public bool Paused => GameTime.TimeScale < 1f;

    /// <summary>How often the progress has been written since the rig was made.</summary>
    public int Saves => Game.LogSink.Lines.Count(l => l.Message.StartsWith("Saving GameData", StringComparison.Ordinal));

    public SceneObject Find(string path) => Headless.Find(path);

    public bool Active(string path) => Find(path).ActiveInHierarchy;

    public bool Shown(string path) => Find(path).ActiveSelf;

    public SceneObject Child(string path, int index) => Find(path).Transform.GetChild(index).SceneObject;

    public bool CanvasOn(string path) => Find(path).GetComponent<Canvas>()!.Enabled;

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

    public void Dispose() => Game.Dispose();

    private void Note(string call)
    {
        Sync();
        _journal.Add(call + (Paused ? " paused" : string.Empty));
    }

    private void Sync()
    {
        var events = Game.AnalyticsEvents();
        for (; _seenEvents < events.Count; _seenEvents++)
        {
            if (events[_seenEvents].Kind == AnalyticsEventKind.Design)
            {
                _journal.Add("GA " + events[_seenEvents].Name);
            }
        }
    }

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

    /// <summary>A mediation manager that writes down what the hooks ask of it and shows nothing.</summary>
    private sealed class RecordingAds : MonetizationManager
    {
        public Action<string> Record { get; set; } = _ => { };

        public override void LoadInterstitialMediation() => Record("LoadInterstitialMediation");

        public override void LoadRewardedVideoMediation() => Record("LoadRewardedVideoMediation");

        public override void LoadBanner() => Record("LoadBanner");

        public override void LoadBigBanner() => Record("LoadBigBanner");

        public override void ShowInterstitial(bool AdCheck) => Record($"ShowInterstitial({AdCheck})");

        public override void ShowRewardedVideoMediation() => Record("ShowRewardedVideoMediation");

        public override void ShowBanner(bool BannerCheck, int Position) => Record($"ShowBanner({BannerCheck}, {Position})");

        public override void HideBanner() => Record("HideBanner");

        public override void ShowBigBanner(bool MdataCheck, int Position) => Record($"ShowBigBanner({MdataCheck}, {Position})");

        public override void HideBigBanner() => Record("HideBigBanner");
    }
}
