using FuseTown.Host;

namespace FuseTown.Game.Tests.Gameplay;

/// <summary>The real game booted and taken straight into the gameplay scene at one level.</summary>
internal sealed class TownRig : IDisposable
{
    public TownRig(int level, Action<GameHost>? configure = null)
    {
        Game = new GameTestHost(configure: configure).Boot();
        GameManager.instance!.levelSelected = level;
        Game.Host.LoadScene("GamePlay");
        Game.Headless.RunFrames(1);
    }

    public GameTestHost Game { get; }

    public HeadlessHost Headless => Game.Headless;

    public GameHost Host => Game.Host;

    public GamePlayHandler Setup => GamePlayHandler.instance!;

    public Levels Level => Setup.CurrentLevel!;

    public SceneObject Find(string path) => Headless.Find(path);

    public void Dispose() => Game.Dispose();
}
