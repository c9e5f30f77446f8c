using FuseTown.Host.Localization;
using System.Globalization;
using FuseTown.Game.Analytics;
using FuseTown.Game.Core;
using FuseTown.Host.Ads;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;
using FuseTown.Host.Platform;
using FuseTown.Host.Tweens;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// The gameplay scene's screens: the HUD references the other gameplay components switch on and off, and
/// the five panels that interrupt play (pause, win, fail, continue, rate-us). A win draws the score and
/// records progress; the panels lead to a restart, the next level or the main menu. Pausing goes through
/// the game manager, ads and analytics through its screen hooks (the next-level report excepted).
/// </summary>
/// <remarks>
/// The scene's layout is free except for the children by position: the time panel's children 0, 1 and 3,
/// the pause panel's child 0 with its children 0 to 2, the win panel's child 0 with its child 4, and the
/// rate-us panel's child 0 (the frame that scales in and out).
/// </remarks>
public class UIManager : Component
{
    /// <summary>Seconds a continue buys.</summary>
    public const float ContinueSeconds = 50f;

    /// <summary>Win scores are drawn from this (inclusive) ...</summary>
    public const int MinWinScore = 1000;

    /// <summary>... up to this (exclusive).</summary>
    public const int WinScoreEnd = 2000;

    /// <summary>Length of the rate-us frame's pop in and out, in real seconds.</summary>
    public const float RateUsTweenSeconds = 0.25f;

    public static UIManager? instance
    {
        get => HostLocal<UIManager>.Value;
        set => HostLocal<UIManager>.Value = value;
    }

    public GameData? gdata;

    /// <summary>Hidden when the fail panel opens in a level where the police patrols (the chase).</summary>
    public SceneObject? policeCar;

    /// <summary>Hidden while a panel is up; shown again on resume and on continue.</summary>
    public SceneObject? PlayerCar;

    /// <summary>The main HUD.</summary>
    public SceneObject? MainPanel;

    /// <summary>The timer HUD; the pause panel toggles its children 0, 1 and 3.</summary>
    public SceneObject? TimePanel;

    public SceneObject? PausePanel;

    public SceneObject? FailedPanel;

    public SceneObject? WinPanel;

    /// <summary>Offers a rewarded video for more time.</summary>
    public SceneObject? ContinuePanel;

    /// <summary>Holds the objective markers; its canvas is off while a panel is up.</summary>
    public SceneObject? WayPointPanel;

    /// <summary>Its child 0 is the frame that scales in and out.</summary>
    public SceneObject? RateUsPanel;

    /// <summary>The aiming cross; the interaction colours it.</summary>
    public Image? CrossHair;

    /// <summary>Carries the mission timer.</summary>
    public SceneObject? TimerObject;

    public Button? ActionBtn;

    public Button? DropAction;

    public Button? LightUpBtn;

    public Button? EnterCarBtn;

    public Button? ExitCarBtn;

    public Text? MissionObjective;

    public Text? ScoreWinText;

    public Text? ScoreLoseText;

    public Text? CoinTxt;

    /// <summary>Its text is the address of the game's store page.</summary>
    public Text? RateUsAndriod;

    /// <summary>The HUD line that says what just happened (a purchase, a lit fuse).</summary>
    public HudToast? Toast;

    /// <summary>The fail panel's line saying why the level was lost.</summary>
    public Text? FailReason;

    /// <summary>The fail panel's picture of why: a clock, the police light, water, the pit.</summary>
    public Image? FailIcon;

    /// <summary>The win panel's row of the level's three stars (children Star1 to Star3, each with a Label) and its best time (Best).</summary>
    public SceneObject? WinStars;

    /// <summary>What the win panel says under each star.</summary>
    public static string StarWonLine => Strings.Get("win.star_won");

    public static string StarNoVideoLine => Strings.Get("win.star_no_video");

    public static string StarClearLine => Strings.Get("win.star_clear");

    public static string StarUnseenLine => Strings.Get("win.star_unseen");

    /// <summary>The par star's line: within the level's par time.</summary>
    public static string StarParLine(float parSeconds) => Strings.Format("win.star_par", ("time", Clock(parSeconds)));

    /// <summary>This win's time beside the level's best.</summary>
    public static string BestTimeLine(float seconds, float best) => Strings.Format("win.best_time", ("time", Clock(seconds)), ("best", Clock(best)));

    /// <summary>A star not earned this time is drawn this faded.</summary>
    internal const float UnearnedStarAlpha = 0.25f;

    /// <summary>The HUD badge for what the player carries; its text names it.</summary>
    public SceneObject? Carrying;

    /// <summary>What the carrying badge says for the duck and for the crackers.</summary>
    public static string CarryDuck => Strings.Get("hud.carry_duck");

    public static string CarryCrackers => Strings.Get("hud.carry_crackers");

    /// <summary>The fail panel's reasons.</summary>
    public static string TimeUpReason => Strings.Get("fail.time_up");

    public static string CaughtReason => Strings.Get("fail.caught");

    public static string WaterReason => Strings.Get("fail.water");

    /// <summary>The player is driving: the driving controls are in use.</summary>
    private static bool Driving => SwitchCntrols.instance.Exists() && SwitchCntrols.instance!.RccCanvasActive;

    private readonly CoinCountUp _coins = new();
    private System.Numerics.Vector2? _winHomeAt;
    private System.Numerics.Vector2? _winRestartAt;

    public override void OnCreate()
    {
        if (!instance.Exists())
        {
            instance = this;
        }
    }

    public override void OnStart()
    {
        if (CoinTxt.Exists())
        {
            if (gdata != null)
            {
                CoinTxt!.text = gdata.Coins.ToString(CultureInfo.InvariantCulture);
                _coins.Reset(gdata.Coins);
            }
            else
            {
                Log.Warning("UIManager: no GameData is set on \"" + SceneObject.Path + "\"; the coins are not shown.");
            }
        }

        if (MissionObjective.Exists() && GamePlayHandler.instance.Exists() && GamePlayHandler.instance!.CurrentLevel is { } lv)
        {
            MissionObjective!.key = lv.objective;
        }
    }

    public override void OnFrame()
    {
        PlayWindowManners.Watch(this);
        if (gdata is not null && CoinTxt.Exists())
        {
            _coins.Tick(gdata.Coins, CoinTxt!, GameTime.UnscaledDeltaTime);
        }
    }

    /// <summary>The pause button: the HUD goes, the pause panel comes, the game stops.</summary>
    public void OpenPausePanel() => Pause(pressed: true);

    /// <summary>The pause panel was opened over a cut-scene (Pause anywhere): resuming goes back to it, not to the HUD.</summary>
    public bool PausedInCutScene { get; private set; }

    /// <summary>Pause anywhere: the pause panel over a cut-scene, which waits in the stopped game time; no interstitial.</summary>
    public void PauseCutScene()
    {
        if (PausedInCutScene || PausePanel.Exists() && PausePanel!.ActiveSelf)
        {
            return;
        }

        PausedInCutScene = true;
        Show(PausePanel, true);
        var frame = Child(PausePanel, 0);
        Show(Child(frame, 0), true);
        Show(Child(frame, 1), true);
        Show(Child(frame, 2), true);
        if (Manager() is { } gm)
        {
            gm.isGamePaused(true);
            gm.PauseBigBanner(true);
        }
    }

    /// <summary>The window lost the focus or was minimised: the same pause, but nobody pressed anything, so no pause interstitial.</summary>
    internal void PauseForWindow() => Pause(pressed: false);

    private void Pause(bool pressed)
    {
        if (Driving)
        {
            SetDriveCanvas(false);
            Show(MainPanel, false);
            Show(PlayerCar, false);
            SetCanvas(WayPointPanel, false);
            Show(PausePanel, true);
            Show(Child(TimePanel, 0), false);
        }
        else
        {
            Show(MainPanel, false);
            SetCanvas(WayPointPanel, false);
            Show(PlayerCar, false);
            Show(PausePanel, true);
            Show(Child(TimePanel, 0), false);
            Show(Child(TimePanel, 1), false);
        }

        Show(Child(TimePanel, 3), false);
        var frame = Child(PausePanel, 0);
        Show(Child(frame, 0), true);
        Show(Child(frame, 1), true);
        Show(Child(frame, 2), true);
        if (Manager() is { } gm)
        {
            gm.isGamePaused(true);
            gm.PauseBigBanner(true);
            if (pressed)
            {
                gm.PauseBtnAd();
            }
            else
            {
                gm.PausedByWindow();
            }
        }
    }

    /// <summary>The resume button: back to play. The time panel's child 1, hidden by a pause on foot, stays hidden.</summary>
    public void ClosePausePanel()
    {
        bool inCutScene = PausedInCutScene;
        PausedInCutScene = false;
        if (Manager() is { } gm)
        {
            gm.PauseBigBanner(false);
            gm.isGamePaused(false);
        }

        var frame = Child(PausePanel, 0);
        Show(Child(frame, 2), false);
        Show(Child(frame, 1), false);
        Show(Child(frame, 0), false);
        if (inCutScene)
        {
            // A pause over a cut-scene hid none of the play HUD, so there is nothing to bring back.
            Show(PausePanel, false);
            return;
        }

        Show(Child(TimePanel, 0), true);
        Show(Child(TimePanel, 3), true);
        Show(PausePanel, false);
        Show(MainPanel, true);
        Show(PlayerCar, true);
        SetCanvas(WayPointPanel, true);
        if (Driving)
        {
            SetDriveCanvas(true);
        }
    }

    /// <summary>Plays the same level again.</summary>
    public void Restart()
    {
        if (Manager() is { } gm)
        {
            gm.ResultPanelLeft();
            gm.isGamePaused(false);
            gm.ChangeScene(SceneNames.GamePlay);
        }
    }

    /// <summary>Back to the main menu, with the home button's interstitial.</summary>
    public void MainMenu()
    {
        if (Manager() is { } gm)
        {
            gm.isGamePaused(false);
            gm.ChangeScene(SceneNames.MainMenu);
            gm.HomeBtnAd();
        }
    }

    /// <summary>The win panel's next button: the next level straight away, or the main menu after the last.</summary>
    public void nextlvl()
    {
        // Reported first, while the index still names the level just won.
        if (GameAnalyticsManager.instance.Exists())
        {
            GameAnalyticsManager.instance!.GA_NextLevel();
        }

        if (Manager() is not { } gm)
        {
            return;
        }

        gm.isGamePaused(false);

        // At or past the last level of the level set-up there is no next one to load; home brings its
        // own interstitial.
        bool last = gm.levelSelected >= LevelCount() - 1;
        if (!last)
        {
            gm.ResultPanelLeft();
        }

        if (last)
        {
            MainMenu();
            return;
        }

        gm.levelSelected += 1;
        gm.ChangeScene(SceneNames.GamePlay);
    }

    /// <summary>The mission is complete: score, progress, the win panel over a paused game.</summary>
    public void OpenWinPanel()
    {
        var gm = Manager();
        gm?.LevelCompleteBigBanner(true);
        Show(MainPanel, false);
        Show(PlayerCar, false);
        SetCanvas(WayPointPanel, false);

        int score = GameRandom.Range(MinWinScore, WinScoreEnd);
        if (ScoreWinText.Exists())
        {
            ScoreWinText!.text = score.ToString(CultureInfo.InvariantCulture);
        }

        if (gdata != null)
        {
            gdata.TotalScores += score;
            Save();
        }
        else
        {
            Log.Warning("UIManager: no GameData is set on \"" + SceneObject.Path + "\"; the win was not recorded.");
        }

        ShowStars(gm);
        Show(WinPanel, true);
        Show(TimePanel, false);

        // The driving controls stay on screen with the win panel.
        if (Driving)
        {
            SetDriveCanvas(true);
        }

        bool openedByVideo = gm != null && gm.WatchVideoClick;
        if (!openedByVideo)
        {
            Show(Child(Child(WinPanel, 0), 4), true);
        }

        CentreWinButtons(next: Shows(Child(Child(WinPanel, 0), 4)));

        if (gm != null)
        {
            gm.isGamePaused(true);
            gm.LevelCompleteAd();
        }

        // Winning the furthest open level opens the next, unless the level was opened by a video.
        if (!openedByVideo && gm != null && gdata != null && gm.levelSelected >= gdata.LevelCompleted)
        {
            gdata.LevelCompleted += 1;
            Save();
        }

        if (gm != null)
        {
            gm.WatchVideoClick = false;
        }

        LevelRecorder.Current?.End("win", gdata?.Coins ?? 0);
    }

    /// <summary>
    /// Beside the score and the unlocking, which stay as they are: the stars this win earns are added to the
    /// level's stored stars, and the win panel shows them, what each asks, and the time against the best.
    /// </summary>
    private void ShowStars(GameManager? gm)
    {
        var run = StarRun.Current;
        if (gm == null || run == null || MissionContext.Level is not { } level)
        {
            return;
        }

        var (par, bonus) = run.Earned(level);
        float seconds = run.Seconds;
        var record = StarBook.RecordWin(gm.levelSelected, par, bonus, seconds);
        if (!WinStars.Exists())
        {
            return;
        }

        string bonusLine = level.starBonus switch
        {
            StarBonus.ClearOfBlast => StarClearLine,
            StarBonus.Unseen => StarUnseenLine,
            _ => StarNoVideoLine,
        };
        SetStar(1, true, StarWonLine);
        SetStar(2, par, StarParLine(level.parSeconds));
        SetStar(3, bonus, bonusLine);
        if (WinStars!.Transform.Find("Best")?.SceneObject.GetComponent<Text>() is { } best)
        {
            best.text = BestTimeLine(seconds, record.Best);
        }
    }

    private void SetStar(int n, bool earned, string line)
    {
        var star = WinStars!.Transform.Find("Star" + n.ToString(CultureInfo.InvariantCulture))?.SceneObject;
        if (star == null)
        {
            return;
        }

        if (star.GetComponent<Image>() is { } image)
        {
            image.color = image.color.WithAlpha(earned ? 1f : UnearnedStarAlpha);
        }

        if (star.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.text = line;
            label.color = label.color.WithAlpha(earned ? 1f : 0.5f);
        }
    }

    /// <summary>Seconds as M:SS.</summary>
    internal static string Clock(float seconds)
    {
        int whole = (int)MathF.Ceiling(MathF.Max(0f, seconds) - 0.001f);
        return (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Says in the HUD what just happened, for a couple of seconds.</summary>
    public void ShowToast(string line)
    {
        if (Toast.Exists())
        {
            Toast!.Show(line);
        }
    }

    /// <summary>Shows what the player carries in the HUD, or nothing (null).</summary>
    public void ShowCarrying(string? what)
    {
        if (!Carrying.Exists())
        {
            return;
        }

        if (what != null && Carrying!.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.text = what;
        }

        Carrying!.SetActive(what != null);
    }

    /// <summary>The level is lost for the reason given: the fail panel says why, with the picture that goes with it.</summary>
    public void OpenFailedPanelFor(string reason) => OpenFailedPanelFor(reason, IconFor(reason));

    /// <summary>The level is lost for the reason given, shown with the picture given.</summary>
    public void OpenFailedPanelFor(string reason, Sprite icon)
    {
        if (FailReason.Exists())
        {
            FailReason!.text = reason;
        }

        if (FailIcon.Exists())
        {
            FailIcon!.sprite = icon;
        }

        OpenFailedPanel();
    }

    /// <summary>The picture for one of the fail panel's own reasons; the flame for any other.</summary>
    internal static Sprite IconFor(string reason) =>
        reason == TimeUpReason ? Sprite.Clock
        : reason == CaughtReason ? Sprite.Siren
        : reason == WaterReason ? Sprite.Water
        : Sprite.Fire;

    /// <summary>The level is lost: the fail panel over a paused game. Progress is left alone.</summary>
    public void OpenFailedPanel()
    {
        var gm = Manager();
        gm?.LevelFailBigBanner(true);
        if (Driving)
        {
            SetDriveCanvas(false);
        }

        Show(PlayerCar, false);
        SetCanvas(WayPointPanel, false);
        if (MissionContext.Level is { policePatrol: true })
        {
            Show(policeCar, false);
        }

        if (ScoreLoseText.Exists())
        {
            ScoreLoseText!.text = "0";
        }

        Show(MainPanel, false);
        Show(TimePanel, false);
        Show(FailedPanel, true);
        if (gm != null)
        {
            gm.isGamePaused(true);
            gm.LevelFailAd();
        }

        LevelRecorder.Current?.End("fail", gdata?.Coins ?? 0);
    }

    /// <summary>The first time-out: a rewarded video can buy more time. Play goes on underneath.</summary>
    public void OpenContinuePanel()
    {
        if (Driving)
        {
            SetDriveCanvas(false);
        }

        SetCanvas(WayPointPanel, false);
        Show(TimePanel, false);
        Show(MainPanel, false);
        Show(PlayerCar, false);
        Show(ContinuePanel, true);
    }

    public void CloseContinuePanel() => Show(ContinuePanel, false);

    /// <summary>The continue panel's no-thanks button.</summary>
    public void CancelWatchVideo()
    {
        Show(ContinuePanel, false);
        LevelRecorder.Current?.FailCause = "time";
        OpenFailedPanelFor(TimeUpReason);
    }

    /// <summary>The continue panel's video button; the panel stays up until a reward comes or the player gives up.</summary>
    public void WatchVideo() => Manager()?.RewardedAd();

    /// <summary>A rewarded video asked for during play earned its reward: 50 more seconds and the HUD back.</summary>
    public void OnWatchVideoSuccessfully()
    {
        // Only the continue panel asks for a video during play. A reward that lands once the level is over
        // (the chase or a fall ended it while the video played) must not bring the HUD and the timer back
        // over the panel.
        if (Shows(WinPanel) || Shows(FailedPanel) || (ContinuePanel.Exists() && !ContinuePanel!.ActiveSelf))
        {
            Log.Warning("UIManager: a rewarded video's reward arrived after the level ended or without the continue panel; it was dropped.");
            return;
        }

        Log.Info("UIManager: rewarded video finished; the level continues.");
        StarRun.Current?.VideoUsed = true;
        CloseContinuePanel();
        Show(TimePanel, true);
        if (TimerObject.Exists() && TimerObject!.GetComponent<TimerScript>() is { } timer)
        {
            timer.timeLeft = ContinueSeconds;
            timer.LevelCompleteOrFailed = false;
            timer.clock = false;
        }

        Show(MainPanel, true);
        Show(PlayerCar, true);
        if (Driving)
        {
            SetDriveCanvas(true);
        }

        SetCanvas(WayPointPanel, true);
    }

    /// <summary>The pause panel's report button: asks for a bug report, which the window writes at the frame's end.</summary>
    public void ReportBug()
    {
        Log.Info("Bug report asked for from the pause panel.");
        if (GameHost.Current is { } host)
        {
            BugReportRequests.For(host).Ask("the pause panel");
        }
    }

    /// <summary>Pops the rate-us frame in; real time, so it plays while the game is paused.</summary>
    public void RateUsPanelShow()
    {
        Show(RateUsPanel, true);
        if (Child(RateUsPanel, 0) is { } frame)
        {
            // A close still running would hide the panel again when it ends.
            Tween.Kill(frame.Transform);
            Tween.Scale(frame.Transform, 1f, RateUsTweenSeconds).SetEase(Ease.OutBounce).SetRealTime();
        }
    }

    /// <summary>The rate button: the store page opens; the panel stays up.</summary>
    public void RateUsBtn()
    {
        if (!RateUsAndriod.Exists())
        {
            Log.Warning("UIManager: no store address is set on \"" + SceneObject.Path + "\"; nothing was opened.");
            return;
        }

        Platform.OpenUrl(RateUsAndriod!.text ?? string.Empty);
    }

    /// <summary>The later button: the frame pops out, then the panel goes.</summary>
    public void OnLaterRateUsButtonClick()
    {
        if (Child(RateUsPanel, 0) is not { } frame)
        {
            Show(RateUsPanel, false);
            return;
        }

        Tween.Kill(frame.Transform);
        var panel = RateUsPanel;
        Tween.Scale(frame.Transform, 0f, RateUsTweenSeconds).SetEase(Ease.InBounce).SetRealTime()
            .OnComplete(() => Show(panel, false));
    }

    /// <summary>
    /// Without the next button the home and restart buttons close up round the frame's middle; with it they
    /// keep their places at its left.
    /// </summary>
    private void CentreWinButtons(bool next)
    {
        var frame = Child(WinPanel, 0);
        if (frame?.Transform.Find("HomeBtn")?.SceneObject.GetComponent<RectTransform>() is not { } home
            || frame.Transform.Find("RestartBtn")?.SceneObject.GetComponent<RectTransform>() is not { } restart)
        {
            return;
        }

        _winHomeAt ??= home.anchoredPosition;
        _winRestartAt ??= restart.anchoredPosition;
        if (next)
        {
            home.anchoredPosition = _winHomeAt.Value;
            restart.anchoredPosition = _winRestartAt.Value;
            return;
        }

        float gap = _winRestartAt.Value.X - _winHomeAt.Value.X;
        home.anchoredPosition = new System.Numerics.Vector2(-gap * 0.5f, _winHomeAt.Value.Y);
        restart.anchoredPosition = new System.Numerics.Vector2(gap * 0.5f, _winRestartAt.Value.Y);
    }

    /// <summary>How many levels the level set-up has records for; none without a set-up.</summary>
    private static int LevelCount() => MissionContext.Setup?.level?.Length ?? 0;

    private GameManager? Manager()
    {
        if (GameManager.instance.Exists())
        {
            return GameManager.instance;
        }

        Log.Warning("UIManager: no game manager is running on \"" + SceneObject.Path + "\"; pausing, scene changes and ads were skipped.");
        return null;
    }

    private static void Save()
    {
        if (PersistentDataManager.instance.Exists())
        {
            PersistentDataManager.instance!.SaveData();
        }
        else
        {
            Log.Warning("UIManager: no data manager is running; the progress was not saved.");
        }
    }

    private static SceneObject? Child(SceneObject? parent, int index) =>
        parent.Exists() && index < parent!.Transform.ChildCount ? parent.Transform.GetChild(index).SceneObject : null;

    private static bool Shows(SceneObject? obj) => obj.Exists() && obj!.ActiveSelf;

    private static void Show(SceneObject? obj, bool on)
    {
        if (obj.Exists())
        {
            obj!.SetActive(on);
        }
    }

    private static void SetCanvas(SceneObject? obj, bool on)
    {
        if (obj.Exists() && obj!.GetComponent<Canvas>() is { } canvas)
        {
            canvas.Enabled = on;
        }
    }

    private static void SetDriveCanvas(bool on)
    {
        if (SwitchCntrols.instance.Exists())
        {
            SetCanvas(SwitchCntrols.instance!.RccUI, on);
        }
    }
}
