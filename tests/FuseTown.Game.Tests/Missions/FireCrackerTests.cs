/*
 * Checks the fuse of FireMaker: FireCracker() lights it at once, and two seconds of game time
 * later the explosion, the sounds and the end cut-scene follow together. Each test builds its own
 * level with MissionRig.Play, which returns when the player is on, then lights the cracker and
 * advances time with rig.Run. Results are read from object states, the log and the sound recorder,
 * which stamps every clip with game time. FireMaker.instance is static, and the last test covers
 * which cracker holds it.
 */
using System.Numerics;
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;

namespace FuseTown.Game.Tests.Missions;

public sealed class FireCrackerTests
{
    [Fact]
    public void The_fuse_burns_two_seconds_of_game_time_then_everything_goes_off_at_the_fire_position()
    {
        using var rig = MissionRig.Play(2);
        var cracker = rig.Cracker;
        var boatMarker = rig.Find("Boat").AddComponent<EnemyDirection>();
        var party = rig.Find("Fx/Party");
        // The rotation is taken before the bang, because the party cracker is moved to the fire
        // position but must keep its own turn.
        var partyRotation = party.Transform.Rotation;
        var target = rig.Find("Target");
        Assert.True(target.ActiveSelf);
        rig.Game.LogSink.Clear();
        // The start time is read right before lighting, so the fuse sound can be compared with it
        // exactly: no frame runs in between.
        double t = rig.Now;

        cracker.FireCracker();

        // At once: marker off, both lines, the explosion and the fire moved, the fuse on with its sound.
        Assert.False(boatMarker.Enabled);
        Assert.Equal(["Door Craker Activated", "1E+22"], rig.Lines("Door Craker Activated", "1E+22"));
        var expectedRotation = MathX.Euler(MissionScene.FireEuler);
        foreach (var moved in new[] { cracker.ObjectExplodeParticle!, rig.Setup.FirePartical! })
        {
            Assert.True(Vector3.Distance(MissionScene.Fire, moved.Transform.Position) < 1e-3f);
            // A quaternion and its negative describe the same rotation, so the sign of the dot
            // product is dropped; a value near 1 means the rotations match.
            Assert.True(MathF.Abs(Quaternion.Dot(expectedRotation, moved.Transform.Rotation)) > 0.9999f);
        }

        Assert.True(cracker.FireParticle!.ActiveSelf);
        Assert.True(cracker.FireParticle.GetComponent<ParticleEmitter>()!.IsEmitting);
        Assert.Equal([("FireIgnit", t)], rig.Sounds.Played);
        Assert.False(cracker.ObjectExplodeParticle!.ActiveSelf);

        // The fuse is checked at 1.95 s and, after the next step, at 2.05 s, so the bang has to
        // fall within that tenth of a second.
        rig.Run(1.95);
        Assert.True(cracker.FireParticle.ActiveSelf);
        Assert.False(cracker.ObjectExplodeParticle.ActiveSelf);
        Assert.False(rig.Setup.CrackerExplode);
        Assert.Single(rig.Sounds.Played);

        // t + 2 s, in one step: fuse out, the target gone, explosion, party cracker, their sounds, the end cut-scene.
        rig.Run(0.1);
        Assert.False(cracker.FireParticle.ActiveSelf);
        Assert.False(target.ActiveSelf);
        Assert.True(cracker.ObjectExplodeParticle.ActiveSelf);
        Assert.True(cracker.ObjectExplodeParticle.GetComponents<ParticleEmitter>().All(e => e.IsEmitting));
        Assert.True(party.ActiveSelf);
        Assert.True(Vector3.Distance(MissionScene.Fire, party.Transform.Position) < 1e-3f);
        Assert.Equal(partyRotation, party.Transform.Rotation);
        Assert.False(cracker.BoatFireParticle!.ActiveSelf);
        Assert.Equal(["FireIgnit", "Explosion", "FireWork"], rig.Sounds.Clips);
        var bang = rig.Sounds.Played[1].At;
        // Exact equality is meant here: both sounds must start at the same clock reading, that is,
        // in the same step.
        Assert.Equal(bang, rig.Sounds.Played[2].At);
        // A bang can only come on a frame, so it may be late by up to 1.5/60 = 0.025 s but never
        // early.
        Assert.InRange(bang - t, 2.0, 2.0 + (1.5 / 60));
        Assert.True(rig.Setup.CrackerExplode);
        Assert.True(rig.Find("EndCam").ActiveSelf);
        Assert.False(rig.Player.ActiveSelf);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(14, true)]
    [InlineData(5, false)]
    [InlineData(15, false)]
    public void In_the_boat_levels_the_target_stays_in_view_and_burns(int level, bool boat)
    {
        using var rig = MissionRig.Play(level);
        var target = rig.Find("Target");

        rig.Cracker.FireCracker();
        // 2.05 s is just past the end of the fuse, so the state seen is the one the explosion
        // leaves behind.
        rig.Run(2.05);

        Assert.Equal(boat, target.ActiveSelf);
        Assert.Equal(boat, rig.Cracker.BoatFireParticle!.ActiveSelf);
        Assert.True(rig.Cracker.ObjectExplodeParticle!.ActiveSelf);
    }

    [Fact]
    public void Crackers_lit_a_second_apart_go_off_a_second_apart_each_ending_the_level_again()
    {
        using var rig = MissionRig.Play(5);
        var bang = rig.Cracker.ObjectExplodeParticle!.GetComponent<ParticleEmitter>()!;
        double t = rig.Now;

        rig.Cracker.FireCracker();
        rig.Run(1);
        rig.Cracker.FireCracker();
        // The second fuse is lit at 1 s. At 2.05 s only the first has burned out, and at 3.05 s
        // both have, so relighting must not restart or cancel the first.
        rig.Run(1.05);
        Assert.Equal(1, rig.Sounds.CountOf("Explosion"));
        Assert.Equal(1, rig.Count("5"));

        // The second bang plays the explosion again, although its object is already on.
        bang.Stop(clear: true);
        rig.Run(1);
        // The emitter was stopped just before this run, so IsEmitting can only be true if the
        // second bang started it again.
        Assert.Equal(2, rig.Sounds.CountOf("Explosion"));
        Assert.True(bang.IsEmitting);
        Assert.Equal(2, rig.Count("5"));
        var bangs = rig.Sounds.Played.Where(p => p.Clip == "Explosion").Select(p => p.At - t).ToArray();
        Assert.InRange(bangs[1] - bangs[0], 1.0 - (1.5 / 60), 1.0 + (1.5 / 60));
    }

    [Fact]
    public void A_pause_holds_a_burning_fuse()
    {
        using var rig = MissionRig.Play(5);
        rig.Cracker.FireCracker();
        rig.Run(1);

        GameManager.instance!.isGamePaused(true);
        // Thirty seconds is far more than the one second left on the fuse, so a fuse that ignored
        // the pause would have gone off.
        rig.Headless.RunFor(30);
        Assert.True(rig.Cracker.FireParticle!.ActiveSelf);
        Assert.False(rig.Setup.CrackerExplode);

        GameManager.instance.isGamePaused(false);
        // 1 s before the pause and 1.05 s after it make 2.05 s of burning, so the fuse must resume
        // where it stopped, not start over.
        rig.Run(1.05);
        Assert.True(rig.Setup.CrackerExplode);
    }

    [Fact]
    public void The_first_cracker_made_registers_and_a_destroyed_one_makes_room()
    {
        using var rig = MissionRig.Play(2);
        Assert.Same(rig.Cracker, FireMaker.instance);

        // A second cracker does not take over the instance while the first one is alive.
        var spare = new SceneObject("Spare").AddComponent<FireMaker>();
        Assert.Same(rig.Cracker, FireMaker.instance);

        rig.Cracker.SceneObject.Destroy();
        var next = new SceneObject("Next").AddComponent<FireMaker>();
        // Registration happens when a cracker is made, so the spare, made while the place was
        // taken, is not promoted after the destruction; the next new one registers.
        Assert.Same(next, FireMaker.instance);
        Assert.NotSame(spare, FireMaker.instance);
    }
}
