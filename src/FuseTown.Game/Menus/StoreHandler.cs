using FuseTown.Game.Core;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Menus;

/// <summary>Goes (back) to the gameplay scene; the level in the game manager's levelSelected starts again.</summary>
public class StoreHandler : Component
{
    public void BackToGame() => Screens.Game?.ChangeScene(SceneNames.GamePlay);
}
