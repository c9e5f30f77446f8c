using FuseTown.Game.Advertising;
using FuseTown.Game.Gameplay;
using FuseTown.Game.Menus;
using FuseTown.Host.Ads;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Platform;
using FuseTown.Host.Time;

namespace FuseTown.Game.Core;

/// <summary>
/// The persistent hub every screen talks to: scene changes, pause through the global time scale, the values
/// handed from one screen to the next, and the road by which a rewarded video's reward reaches the screen
/// that asked for it. The screen hooks live in the other half of this class.
/// </summary>
public partial class GameManager : Component
{
    /// <summary>Time scale while a panel pauses the game: not 0, so game time still creeps forward.</summary>
    public const float PausedTimeScale = 0.0001f;

    public static GameManager? instance
    {
        get => HostLocal<GameManager>.Value;
        set => HostLocal<GameManager>.Value = value;
    }

    /// <summary>Index of the level to play, 0 to 19.</summary>
    public int levelSelected;

    /// <summary>True while the loading screen is to lead from the main menu to the level selection.</summary>
    public bool MmToLevelLoading;

    /// <summary>True when the level being played was opened through a rewarded video.</summary>
    public bool WatchVideoClick;

    /// <summary>The last pause state set through <see cref="isGamePaused"/>.</summary>
    public bool GamePaused;

    /// <summary>The shared progress record (scene configuration).</summary>
    public GameData? GData;

    /// <summary>The shared advertisement configuration (scene configuration).</summary>
    public MonetizationData? MData;

    private bool _rewardWaiting;
    private bool _resultInterstitialWaiting;

    // The held interstitial's placement, for its analytics records.
    private string _resultPlacement = "";
    private string? _sceneWaiting;
    private float _timeScaleAfterWait = 1f;

    public override void OnCreate()
    {
        // Persistent first, then the duplicate check: a later copy goes away as a persistent object.
        SceneObject.MakePersistent();
        if (instance.Exists())
        {
            SceneObject.Destroy();
            return;
        }

        instance = this;
    }

    /// <summary>The immediate-mode interface pass: the pointer is always free outside the game's own look controls.</summary>
    public override void OnInterfacePass() => Platform.CursorLockMode = CursorLockMode.None;

    /// <summary>Loads the named scene in place of the current one; persistent objects stay.</summary>
    public void ChangeScene(string s) => OpenScene(s);

    /// <summary>
    /// The one road to a scene change. Screens call it through <see cref="ChangeScene"/>; the splash screen,
    /// which may run before any game manager exists, calls it directly.
    /// </summary>
    public static void OpenScene(string s)
    {
        if (string.IsNullOrWhiteSpace(s))
        {
            Log.Warning("GameManager: ChangeScene was called without a scene name; nothing was loaded.");
            return;
        }

        var host = GameHost.Current;
        if (host is null)
        {
            Log.Warning("GameManager: no game is running; scene \"" + s + "\" was not loaded.");
            return;
        }

        // A full-window ad covers the window: the next scene waits for it, so nothing starts unseen.
        // The scene being left stays still meanwhile, whatever the caller set the time scale to.
        if (FullWindowAdOpen && instance.Exists())
        {
            var gm = instance!;
            if (gm._sceneWaiting is null)
            {
                gm._timeScaleAfterWait = GameTime.TimeScale;
            }

            gm._sceneWaiting = s;
            GameTime.TimeScale = PausedTimeScale;
            return;
        }

        host.LoadScene(s);
    }

    /// <summary>Pauses (time scale 0.0001) or resumes (exactly 1) the game world.</summary>
    public void isGamePaused(bool status)
    {
        GameTime.TimeScale = status ? PausedTimeScale : 1f;
        GamePaused = status;
    }

    /// <summary>
    /// A rewarded video earned its reward: the level selection gets it when it is showing, else the gameplay
    /// panels; with neither present the reward is dropped. The reward comes at the end of the countdown,
    /// while the video still fills the window: it waits for the video to close, so play does not resume
    /// and no level starts behind it.
    /// </summary>
    public void OnWatchVideoReward()
    {
        if (FullWindowAdOpen)
        {
            _rewardWaiting = true;
            return;
        }

        HandOutReward();
    }

    public override void OnFrame()
    {
        if (FullWindowAdOpen)
        {
            return;
        }

        if (_rewardWaiting)
        {
            _rewardWaiting = false;
            HandOutReward();
        }

        if (_sceneWaiting is { } scene)
        {
            _sceneWaiting = null;
            GameTime.TimeScale = _timeScaleAfterWait;
            ChangeScene(scene);
        }
    }

    private static bool FullWindowAdOpen => GameHost.Current?.GetService<AdNetworks>()?.OpenAd is not null;

    private void HandOutReward()
    {
        if (LevelSelection.instance.Exists())
        {
            LevelSelection.instance!.Reward();
        }
        else if (UIManager.instance.Exists())
        {
            UIManager.instance!.OnWatchVideoSuccessfully();
        }
    }
}
