/*
 * Runs particle emitters in a headless host and watches their counts, positions and playing state
 * from frame to frame. The tests open the host first, make emitters through the Emitter helper,
 * and then advance by frames or by game time, since particles only move on when the host runs.
 * Between them they cover the choice of preset, the fixed pool, starting and stopping, pausing,
 * and landing on the ground.
 */
using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;
using FuseTown.Host.Time;

namespace FuseTown.Host.Tests.Rendering;

public sealed class ParticleTests
{
    /// <summary>
    /// A capacity of 0 leaves the size to the preset. With active false the object stays off, so
    /// the caller decides when the effect first starts.
    /// </summary>
    private static ParticleEmitter Emitter(string preset, int capacity = 0, bool active = true)
    {
        // Configured while its object is off, as a scene file would: the pool is sized at creation.
        var o = new SceneObject("Fx");
        o.SetActive(false);
        var e = o.AddComponent<ParticleEmitter>();
        e.preset = preset;
        e.capacity = capacity;
        o.SetActive(active);
        return e;
    }

    [Fact]
    public void AnEmitterNamingNoEffectSaysSoOnceAndPlaysAPlainOne()
    {
        using var h = RenderRig.Empty();
        var odd = Emitter("Fier");
        h.RunFrames(5);
        // Playing again goes through the unknown name a second time, and the log must still hold a
        // single message about it.
        odd.Play();
        h.RunFrames(5);

        Assert.Single(h.LogSink.Messages(LogLevel.Error), m => m.Contains("names the effect \"Fier\"", StringComparison.Ordinal));
        Assert.True(odd.isPlaying);
        // The fallback effect is the one that default ParticleSettings describe.
        Assert.Equal(new ParticleSettings().Capacity, odd.Capacity);
    }

    [Fact]
    public void ThePoolNeverGrowsPastItsCapacity()
    {
        using var h = RenderRig.Empty();
        var fire = Emitter("Fire", capacity: 12);
        var fireworks = Emitter("FireworkBurst");
        // The range check alone would pass for an emitter that hardly emits, so the peak is kept
        // to show that the pool really fills to 12.
        int most = 0;
        for (int i = 0; i < 300; i++)
        {
            h.RunFrames(1);
            Assert.InRange(fire.ParticleCount, 0, 12);
            Assert.Equal(12, fire.Capacity);
            most = Math.Max(most, fire.ParticleCount);
            Assert.InRange(fireworks.ParticleCount, 0, fireworks.Settings.Capacity);
        }

        Assert.Equal(12, most);
        Assert.Equal(fireworks.Settings.Capacity, fireworks.Capacity);
        Assert.Equal(ParticleLook.Star, fireworks.Settings.Look);

        // More than fits: an explicit burst fills the pool and drops the rest.
        fire.Emit(1000);
        Assert.Equal(12, fire.ParticleCount);
    }

    [Fact]
    public void BurstsPlayOnceWhenSwitchedOnAndLoopsKeepGoing()
    {
        using var h = RenderRig.Empty();
        var bang = Emitter("ExplosionFlash", active: false);
        var sparks = Emitter("FuseSparks");
        h.RunFrames(2);
        Assert.False(bang.isPlaying);
        Assert.True(sparks.isPlaying);

        bang.SceneObject.SetActive(true);
        h.RunFrames(2);
        Assert.True(bang.isPlaying);
        Assert.True(bang.ParticleCount > 10);

        // Three seconds outlast the burst, so it ends by itself while the looping sparks carry on.
        h.RunForGameTime(3);
        Assert.False(bang.isPlaying);
        Assert.Equal(0, bang.ParticleCount);
        Assert.True(sparks.isPlaying);
        Assert.True(sparks.ParticleCount > 0);

        // Play again by hand.
        bang.Play();
        h.RunFrames(1);
        Assert.True(bang.ParticleCount > 10);
    }

    [Fact]
    public void StopLetsParticlesDieOutAndSwitchingOffClearsThem()
    {
        using var h = RenderRig.Empty();
        var fire = Emitter("Fire");
        h.RunForGameTime(1);
        Assert.True(fire.ParticleCount > 0);

        fire.Stop();
        // Stop only ends the emission. The emitter counts as playing until its last particle has
        // died, which has happened by two seconds later.
        Assert.True(fire.isPlaying);
        Assert.False(fire.IsEmitting);
        h.RunForGameTime(2);
        Assert.False(fire.isPlaying);

        fire.Play();
        h.RunForGameTime(0.5);
        Assert.True(fire.ParticleCount > 0);
        fire.Stop(clear: true);
        // No frame runs between the call and this check, so clearing has to take effect at once.
        Assert.Equal(0, fire.ParticleCount);

        fire.Play();
        h.RunForGameTime(0.5);
        fire.SceneObject.SetActive(false);
        Assert.Equal(0, fire.ParticleCount);
        Assert.False(fire.isPlaying);

        // playOnEnable starts it again when the object comes back.
        fire.SceneObject.SetActive(true);
        h.RunForGameTime(0.3);
        Assert.True(fire.ParticleCount > 0);
    }

    [Fact]
    public void ParticlesStepOnGameTimeSoAPausedGameHoldsThem()
    {
        using var h = RenderRig.Empty();
        var debris = Emitter("ExplosionDebris");
        h.RunFrames(3);
        int n = debris.ParticleCount;
        // Vector3 is a value type, so this keeps the position as it is now and does not follow the
        // particle.
        var first = debris.Particles[0].Position;
        Assert.True(n > 0);

        h.Host.Clock.TimeScale = 0f;
        // Frames keep running here, but with a time scale of 0 no game time passes, so neither the
        // ageing nor the movement may advance.
        h.RunFor(5);
        Assert.Equal(n, debris.ParticleCount);
        Assert.Equal(first, debris.Particles[0].Position);

        h.Host.Clock.TimeScale = 1f;
        h.RunForGameTime(5);
        Assert.Equal(0, debris.ParticleCount);
    }

    [Fact]
    public void DebrisAndConfettiComeToRestOnTheGroundAtTheEmitter()
    {
        using var h = RenderRig.Empty();
        var confetti = Emitter("Confetti");
        // The emitter is moved after it was switched on, so Play starts it again from the new
        // place. The height of 2 matters: with a floor fixed at y = 0, pieces would sink below 2
        // and fail the loop.
        confetti.Transform.Position = new Vector3(0, 2, 0);
        confetti.Play();
        h.RunForGameTime(2.5);
        Assert.True(confetti.ParticleCount > 50);
        foreach (var p in confetti.Particles)
        {
            Assert.True(p.Position.Y >= 2f, $"confetti under the floor at {p.Position}");
        }

        // Without a landed piece the loop above would prove nothing, since confetti still in the
        // air is over the floor as well.
        Assert.Contains(confetti.Particles.ToArray(), p => p.Landed);
    }
}
