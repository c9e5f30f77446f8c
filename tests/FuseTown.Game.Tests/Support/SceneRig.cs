using FuseTown.Host.Headless;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;

namespace FuseTown.Game.Tests;

/// <summary>
/// The first of the three rig layers: a headless game in a data folder of its own, over the real content
/// or a test's own scenes, with the looks and steps every rig needs. The town layer (<see cref="Gameplay.TownRig"/>)
/// plays the real town; the playthrough layer (<see cref="Playthrough.TownPlaythrough"/>) reaches it
/// through the menus as a player does.
/// </summary>
internal abstract class SceneRig : IDisposable
{
    // The gameplay interface's prefab, the same in the town and in a test's small scenes.
    public const string Canvas = "GameplayUI/MainCanvas";
    public const string Hud = Canvas + "/Hud";
    public const string TimePanel = Hud + "/TimePanel";
    public const string MainPanel = Hud + "/MainPanel";
    public const string PausePanel = Canvas + "/PausePanel";
    public const string WinPanel = Canvas + "/WinPanel";
    public const string FailedPanel = Canvas + "/FailedPanel";
    public const string ContinuePanel = Canvas + "/ContinuePanel";
    public const string RateUsPanel = Canvas + "/RateUsPanel";

    protected SceneRig(GameTestHost game)
    {
        Game = game;
    }

    public GameTestHost Game { get; }

    public HeadlessHost Headless => Game.Headless;

    public GameHost Host => Game.Host;

    /// <summary>Game time.</summary>
    public double Now => Host.Clock.Time;

    public bool Paused => GameTime.TimeScale < 1f;

    /// <summary>How often the progress has been written so far.</summary>
    public int Saves => Game.LogSink.Lines.Count(l => l.Message.StartsWith("Saving GameData", StringComparison.Ordinal));

    public SceneObject Find(string path) => Headless.Find(path);

    public bool Shown(string path) => Find(path).ActiveSelf;

    public bool Active(string path) => Find(path).ActiveInHierarchy;

    public bool CanvasOn(string path) => Find(path).GetComponent<FuseTown.Host.Ui.Canvas>()!.Enabled;

    public void Frames(int n) => Headless.RunFrames(n);

    public void Run(double gameSeconds) => Headless.RunForGameTime(gameSeconds);

    /// <summary>Steps until the condition holds and returns the game time it took; fails after the given game seconds.</summary>
    public double RunUntil(Func<bool> condition, double gameSeconds, string what)
    {
        double from = Now;
        while (!condition())
        {
            Assert.True(Now - from < gameSeconds, $"{what} did not happen within {gameSeconds} s of game time");
            Headless.RunFrames(1);
        }

        return Now - from;
    }

    public virtual void Dispose() => Game.Dispose();
}
