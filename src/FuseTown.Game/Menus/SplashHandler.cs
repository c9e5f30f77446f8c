using System.Collections;
using FuseTown.Game.Core;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;

namespace FuseTown.Game.Menus;

/// <summary>
/// The splash screen: shows for 8 s of game time, then opens the main menu through the game's scene change,
/// which needs no game manager to be there.
/// </summary>
public class SplashHandler : Component
{
    public const float ShowSeconds = 8f;

    public override void OnStart() => StartSequence(Splash());

    private static IEnumerator Splash()
    {
        yield return Wait.Seconds(ShowSeconds);
        GameManager.OpenScene(SceneNames.MainMenu);
    }
}
