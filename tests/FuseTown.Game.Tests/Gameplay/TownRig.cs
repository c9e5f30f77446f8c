using System.Numerics;
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;

namespace FuseTown.Game.Tests.Gameplay;

/// <summary>
/// The town layer of the rigs: the real game over the real content, its town, player and car. Made with a
/// level, it is booted and taken straight into the gameplay scene at that level, one frame in; the
/// playthrough layer (<see cref="Playthrough.TownPlaythrough"/>) comes in through the menus instead.
/// </summary>
internal class TownRig : SceneRig
{
    public TownRig(int level, int coins = 1000)
        : base(new GameTestHost().Boot())
    {
        GameManager.instance!.levelSelected = level;
        GameManager.instance.GData!.Coins = coins;
        Game.Host.LoadScene("GamePlay");

        // Loaded outside a frame, the scene's start hooks have run already; the set-up's waits count from here.
        StartTime = Host.Clock.Time;
        Game.Headless.RunFrames(1);
    }

    /// <summary>A game the playthrough layer has made and brings into the town itself.</summary>
    protected TownRig(GameTestHost game)
        : base(game)
    {
    }

    /// <summary>When the gameplay scene was loaded, for a rig made with a level.</summary>
    public double StartTime { get; }

    public GamePlayHandler Setup => GamePlayHandler.instance ?? throw new InvalidOperationException("no level set-up");

    public Levels Level => Setup.CurrentLevel!;

    public SceneObject Player => Find("Player");

    public SceneObject Car => Find("PlayerCar");

    /// <summary>Steps until play begins (the player is on); the game time it took.</summary>
    public double RunToPlay()
    {
        Assert.True(Headless.RunUntil(() => Player.ActiveSelf, 30), "play never began");
        return Now - StartTime;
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
}
