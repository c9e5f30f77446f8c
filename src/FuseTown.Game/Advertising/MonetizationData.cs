namespace FuseTown.Game.Advertising;

/// <summary>
/// The advertisement configuration of the run: test mode, the order in which ad sources are tried and one
/// switch per place an ad may appear. One shared data asset; the remote configuration overwrites it at
/// start-up and every reader takes the current value at the moment of its call.
/// </summary>
/// <remarks>
/// Ad source codes are places in <see cref="AdSourceTable.Sources"/>, banner source codes places in
/// <see cref="AdSourceTable.Banners"/>; any other code is no source.
/// </remarks>
#pragma warning disable CA1051 // a plain data record: the content files and the game read and write the fields directly
public sealed class MonetizationData
{
    public bool isTesting;

    public int FirstPriorityInterstitial;
    public int SecondPriorityInterstitial;
    public int ThirdPriorityInterstitial;
    public int FourthPriorityInterstitial;

    public int FirstPriorityBanner;
    public int SecondPriorityBanner;

    public int FirstPriorityRewarded;
    public int SecondPriorityRewarded;
    public int ThirdPriorityRewarded;
    public int FourthPriorityRewarded;

    public bool PlayButtonInterstitial;
    public bool LevelButtonInterstitial;
    public bool LevelCompleteInterstitial;
    public bool LevelFailInterstitial;
    public bool PauseButtonInterstitial;
    public bool MenuButtonInterstitial;

    public bool GamePlayBanner;
    public bool OtherBanner;
    public bool RewardedVideo;

    public bool FirstLoadingSceneBB;
    public bool MainMenuSceneBB;
    public bool LoadingSceneBB;
    public bool PausePanelBB;
    public bool LevelCompletePanelBB;
    public bool LevelFailPanelBB;
    public bool OtherSceneBB;

    /// <summary>Least real time between two interstitials; 0 holds none back.</summary>
    public float InterstitialMinIntervalSeconds;

    /// <summary>No interstitial in this many seconds from the start of the session; 0 holds none back.</summary>
    public float InterstitialStartDelaySeconds;

    /// <summary>Most interstitials in one session; 0 is no cap.</summary>
    public int InterstitialSessionCap;

    /// <summary>The win and fail panels show their result first; their interstitial comes with the panel's next button press.</summary>
    public bool ResultBeforeInterstitial;
}
#pragma warning restore CA1051
