namespace FuseTown.Game.Core;

/// <summary>The game's scenes by name: the files in content/scenes that the game opens.</summary>
public static class SceneNames
{
    /// <summary>The first scene of a run: the first loading screen and the managers that live for the run.</summary>
    public const string Startup = "Startup";

    public const string Splash = "Splash";

    public const string MainMenu = "MainMenu";

    public const string Loading = "Loading";

    public const string LevelSelection = "LevelSelection";

    public const string GamePlay = "GamePlay";
}
