using System.Numerics;
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Headless;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Time;

namespace FuseTown.Game.Tests.Gameplay;

/// <summary>The real game booted and taken straight into the gameplay scene at one level, one frame in.</summary>
internal sealed class TownRig : IDisposable
{
    public const string Hud = "GameplayUI/MainCanvas/Hud/";

    public TownRig(int level, int coins = 1000)
    {
        Game = new GameTestHost().Boot();
        GameManager.instance!.levelSelected = level;
        GameManager.instance.GData!.Coins = coins;
        Game.Host.LoadScene("GamePlay");

        // Loaded outside a frame, the scene's start hooks have run already; the set-up's waits count from here.
        StartTime = Host.Clock.Time;
        Game.Headless.RunFrames(1);
    }

    public GameTestHost Game { get; }

    public HeadlessHost Headless => Game.Headless;

    public GameHost Host => Game.Host;

    public double StartTime { get; }

    public double Now => Host.Clock.Time;

    public GamePlayHandler Setup => GamePlayHandler.instance!;

    public Levels Level => Setup.CurrentLevel!;

    public SceneObject Player => Find("Player");

    public SceneObject Car => Find("PlayerCar");

    public SceneObject Find(string path) => Headless.Find(path);

    /// <summary>Steps until play begins (the player is on); the game time it took.</summary>
    public double RunToPlay()
    {
        Assert.True(Headless.RunUntil(() => Player.ActiveSelf, 30), "play never began");
        return Now - StartTime;
    }

    /// <summary>Steps until the condition holds; fails after the given game seconds.</summary>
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

    /// <summary>Controls for the walking character and the car, instead of the keyboard.</summary>
    public ScriptedMoveInput ScriptControls()
    {
        var input = new ScriptedMoveInput();
        Player.GetComponent<FirstPersonController>()!.Input = input;
        Car.GetComponent<CarController>()!.Input = input;
        return input;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    public static void SameTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected rotation {expected}, was {actual}");

    public void Dispose() => Game.Dispose();
}
