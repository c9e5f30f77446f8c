using FuseTown.Game.Core;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Tweens;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Menus;

/// <summary>
/// The first loading screen, in the start-up scene: fills its bar over 10 s, starts loading the
/// advertisements at 2 s, shows the first-loading ones at 3 s and opens the main menu when the bar is full.
/// </summary>
public class StartLoading : Component
{
    public const float FillSeconds = 10f;
    public const float LoadAdsAfter = 2f;
    public const float ShowNecessaryAfter = 3f;

    /// <summary>The shared progress record; held, not used.</summary>
    public GameData? Gdata;

    /// <summary>The bar that fills during the first loading.</summary>
    public Image? LoadingFilImage;

    public override void OnStart()
    {
        Schedule(nameof(LoadAds), LoadAdsAfter);
        Schedule(nameof(ShowNecessary), ShowNecessaryAfter);

        if (LoadingFilImage is null)
        {
            // Without a bar the screen still has to end: keep the same 10 s on a plain timer.
            Log.Warning("StartLoading has no LoadingFilImage; the main menu opens after " + FillSeconds + " s without a bar.");
            float t = 0f;
            Tween.Float(() => t, v => t = v, 1f, FillSeconds).SetLink(SceneObject).OnComplete(OpenMainMenu);
            return;
        }

        Tween.Fill(LoadingFilImage, 1f, FillSeconds).SetLink(SceneObject).OnComplete(OpenMainMenu);
    }

    public void LoadAds() => GameManager.instance?.LoadAds();

    public void ShowNecessary() => GameManager.instance?.FirstLoadingStart();

    private static void OpenMainMenu() => GameManager.instance?.ChangeScene(SceneNames.MainMenu);
}
