using System.Collections;
using FuseTown.Game.Core;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Tweens;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Menus;

/// <summary>
/// The loading screen. From the main menu (menu mode) it fills its bar over 5 s and opens the level
/// selection; from the level selection (level mode) it loads the gameplay scene in the background,
/// which takes over the moment it is ready.
/// </summary>
public class LoadingHandler : Component
{
    public const float MenuFillSeconds = 5f;

    /// <summary>The bar that fills in menu mode (empty at the start).</summary>
    public Image? LoadingFillImg;

    /// <summary>The background shown in menu mode (hidden at the start).</summary>
    public Image? LoadingBGImg;

    /// <summary>The shared progress record; held, not used.</summary>
    public GameData? GData;

    public override void OnStart()
    {
        var game = Screens.Game;
        if (game is null)
        {
            Log.Warning("LoadingHandler: no game manager is running; the loading screen cannot go on.");
            return;
        }

        if (game.MmToLevelLoading)
        {
            LoadingBGImg?.SceneObject.SetActive(true);
            var done = () =>
            {
                game.MmToLevelLoading = false;
                game.ChangeScene(SceneNames.LevelSelection);
            };
            if (LoadingFillImg is null)
            {
                Log.Warning("LoadingHandler has no LoadingFillImg; the level selection opens after " + MenuFillSeconds + " s without a bar.");
                float t = 0f;
                Tween.Float(() => t, v => t = v, 1f, MenuFillSeconds).SetLink(SceneObject).OnComplete(done);
            }
            else
            {
                Tween.Fill(LoadingFillImg, 1f, MenuFillSeconds).SetLink(SceneObject).OnComplete(done);
            }
        }
        else
        {
            StartSequence(LoadGamePlay());
        }

        game.LoadingStart();
    }

    private static IEnumerator LoadGamePlay()
    {
        var load = GameHost.Current?.LoadSceneAsync(SceneNames.GamePlay);
        while (load is not null && !load.IsDone)
        {
            yield return null;
        }
    }
}
