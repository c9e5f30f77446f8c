using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Core;

/// <summary>
/// For trials: once the start-up scene has registered the managers and loaded the ads, goes straight
/// to the gameplay scene with the chosen level, skipping the menus.
/// </summary>
public sealed class LevelShortcut(int level) : IHostService
{
    private bool _done;

    public int Level => level;

    public void FrameEnd(GameHost host)
    {
        // Wait for the ad networks to be set up, as the first loading screen does at 2 s.
        if (_done || host.ActiveSceneName != SceneNames.Startup || host.Clock.Time < 2.1 || !GameManager.instance.Exists())
        {
            return;
        }

        _done = true;
        Log.Info($"Jumping straight to level {level} (--level).");
        GameManager.instance!.levelSelected = level;
        GameManager.instance!.ChangeScene(SceneNames.GamePlay);
    }
}
