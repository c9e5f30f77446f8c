using QuillfenMonetization;
using System.Runtime.CompilerServices;
using FuseTown.Game.Advertising;
using FuseTown.Game.Analytics;
using FuseTown.Host.Ads;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Game.Core;

/// <summary>
/// The screen hooks: every screen and panel reports its visit and asks for advertisements only through
/// these, analytics first, then the ads with the placement switch of <see cref="MData"/>. A hook whose
/// analytics or ads manager is not registered skips that part.
/// </summary>
public partial class GameManager
{
    /// <summary>Banner position on the first loading screen and in the main menu: bottom left.</summary>
    public const int MenuBannerPosition = 3;

    /// <summary>Banner position during play: bottom centre.</summary>
    public const int GamePlayBannerPosition = 4;

    /// <summary>Every big banner sits top left.</summary>
    public const int BigBannerPosition = 0;

    /// <summary>Loads every kind of advertisement once, whatever the configuration says.</summary>
    public void LoadAds()
    {
        if (Ads() is { } ads)
        {
            ads.LoadInterstitialMediation();
            ads.LoadBanner();
            ads.LoadBigBanner();
            ads.LoadRewardedVideoMediation();
        }
    }

    public void FirstLoadingStart()
    {
        Analytics()?.GA_FirstLoading();
        if (Ads() is { } ads && Switches() is { } m)
        {
            ads.Placement = nameof(m.OtherBanner);
            ads.ShowBanner(m.OtherBanner, MenuBannerPosition);
            ads.Placement = nameof(m.FirstLoadingSceneBB);
            ads.ShowBigBanner(m.FirstLoadingSceneBB, BigBannerPosition);
        }
    }

    public void MainMenuStart()
    {
        Analytics()?.GA_MainMenu();
        if (Ads() is { } ads)
        {
            if (Switches() is { } m)
            {
                ads.Placement = nameof(m.OtherBanner);
                ads.ShowBanner(m.OtherBanner, MenuBannerPosition);
            }

            ads.HideBigBanner();
        }
    }

    /// <summary>A main-menu panel opened (true), or its close animation ended (false: the menu's own start again).</summary>
    public void MainMenuBigBanner(bool status)
    {
        if (!status)
        {
            MainMenuStart();
            return;
        }

        ShowBigBanner(m => m.MainMenuSceneBB);
    }

    public void LevelSelectionStart()
    {
        Analytics()?.GA_LevelSelection();
        Ads()?.HideBigBanner();
    }

    public void LoadingStart()
    {
        Analytics()?.GA_SecondLoading();
        ShowBigBanner(m => m.LoadingSceneBB);
    }

    public void GamePlayStart()
    {
        Analytics()?.GA_GamePlay();
        if (Ads() is { } ads)
        {
            ads.HideBigBanner();
            if (Switches() is { } m)
            {
                ads.Placement = nameof(m.GamePlayBanner);
                ads.ShowBanner(m.GamePlayBanner, GamePlayBannerPosition);
            }
        }
    }

    /// <summary>The pause panel opened (true) or closed (false: back to play).</summary>
    public void PauseBigBanner(bool status) => PanelBigBanner(status, m => m.PausePanelBB);

    public void LevelCompleteBigBanner(bool status) => PanelBigBanner(status, m => m.LevelCompletePanelBB);

    public void LevelFailBigBanner(bool status) => PanelBigBanner(status, m => m.LevelFailPanelBB);

    public void PauseBtnAd()
    {
        Analytics()?.GA_GamePaused();
        ShowInterstitial(m => m.PauseButtonInterstitial);
    }

    /// <summary>A pause the window brought (focus lost, minimised): reported like any pause, never an ad.</summary>
    public void PausedByWindow() => Analytics()?.GA_GamePaused();

    public void LevelCompleteAd()
    {
        Analytics()?.GA_LevelComplete();
        ShowResultInterstitial(m => m.LevelCompleteInterstitial);
    }

    public void LevelFailAd()
    {
        Analytics()?.GA_LevelFail();
        ShowResultInterstitial(m => m.LevelFailInterstitial);
    }

    public void HomeBtnAd()
    {
        // Going home brings the home button's own interstitial; a result's held one would be a second.
        _resultInterstitialWaiting = false;
        ShowInterstitial(m => m.MenuButtonInterstitial);
    }

    /// <summary>
    /// A win or fail panel button other than home was pressed: the interstitial that the configuration
    /// held back so the result could show first comes now, before the button's scene change.
    /// </summary>
    public void ResultPanelLeft()
    {
        if (_resultInterstitialWaiting)
        {
            _resultInterstitialWaiting = false;
            ShowInterstitial(_ => true, _resultPlacement);
        }
    }

    /// <summary>The reward, if the player earns one, comes back through <see cref="OnWatchVideoReward"/>.</summary>
    public void RewardedAd()
    {
        if (Ads() is { } ads)
        {
            ads.Placement = "Rewarded";
            ads.ShowRewardedVideoMediation();
        }
    }

    public void CarSelectionStart()
    {
        Analytics()?.GA_CharacterSelection();
        Ads()?.HideBigBanner();
    }

    public void CharacterSelectionStart() => Ads()?.HideBigBanner();

    public void PlayBtnAd() => ShowInterstitial(m => m.PlayButtonInterstitial);

    public void LevelBtnAd() => ShowInterstitial(m => m.LevelButtonInterstitial);

    private static GameAnalyticsManager? Analytics()
    {
        var analytics = GameAnalyticsManager.instance;
        return analytics is not null && analytics.IsAlive ? analytics : null;
    }

    private static MonetizationManager? Ads()
    {
        var ads = MonetizationManager.instance;
        return ads is not null && ads.IsAlive ? ads : null;
    }

    private MonetizationData? Switches()
    {
        if (MData is null)
        {
            Log.Warning("GameManager has no MonetizationData; the screen's advertisements were skipped.");
        }

        return MData;
    }

    private void PanelBigBanner(bool status, Func<MonetizationData, bool> placement, [CallerArgumentExpression(nameof(placement))] string name = "")
    {
        if (!status)
        {
            GamePlayStart();
            return;
        }

        ShowBigBanner(placement, name);
    }

    private void ShowBigBanner(Func<MonetizationData, bool> placement, [CallerArgumentExpression(nameof(placement))] string name = "")
    {
        if (Ads() is { } ads && Switches() is { } m)
        {
            ads.Placement = PlacementName(name);
            ads.ShowBigBanner(placement(m), BigBannerPosition);
        }
    }

    private void ShowResultInterstitial(Func<MonetizationData, bool> placement, [CallerArgumentExpression(nameof(placement))] string name = "")
    {
        if (MData is { ResultBeforeInterstitial: true } m)
        {
            _resultInterstitialWaiting = placement(m);
            _resultPlacement = name;
            return;
        }

        ShowInterstitial(placement, name);
    }

    private void ShowInterstitial(Func<MonetizationData, bool> placement, [CallerArgumentExpression(nameof(placement))] string name = "")
    {
        if (Ads() is { } ads && Switches() is { } m)
        {
            ads.Placement = PlacementName(name);
            ads.ShowInterstitial(placement(m));
        }
    }

    // "m => m.PauseButtonInterstitial" names the placement "PauseButtonInterstitial" in the analytics records.
    private static string PlacementName(string expression) => expression[(expression.LastIndexOf('.') + 1)..];
}
