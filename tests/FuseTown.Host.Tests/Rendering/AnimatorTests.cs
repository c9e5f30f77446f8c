/*
 * Runs people through headless frames and checks which state their Animator reports and where the
 * figure's joints end up. Each test creates the host, then its people through Person, sets
 * triggers or moves the transform, and advances time with RunFrames or RunForGameTime. Joints are
 * looked up only after frames have run. Sixty frames make one second of game time.
 */
using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;

namespace FuseTown.Host.Tests.Rendering;

public sealed class AnimatorTests
{
    /// <summary>
    /// With figure set to false the person has an Animator but no joints, so its state can be
    /// tested and Joint cannot be used on it.
    /// </summary>
    private static Animator Person(string name, Vector3 position, bool figure = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        if (figure)
        {
            o.AddComponent<PersonFigure>();
        }

        return o.AddComponent<Animator>();
    }

    /// <summary>
    /// Gives the world position, so heights include the person's own. An unknown joint name ends in
    /// a null reference exception.
    /// </summary>
    private static Vector3 Joint(Animator a, string name) => FindDeep(a.Transform, name)!.Position;

    /// <summary>
    /// Searches depth first among the descendants, not t itself, and returns the first match, or
    /// null if there is none.
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.SceneObject.Name == name)
            {
                return c;
            }

            var d = FindDeep(c, name);
            if (d != null)
            {
                return d;
            }
        }

        return null;
    }

    /// <summary>
    /// Each trigger name is also the name of the state it leads to, so one string serves for both
    /// checks.
    /// </summary>
    [Theory]
    [InlineData("Scare")]
    [InlineData("Talk")]
    [InlineData("Pick")]
    [InlineData("OpenDoor")]
    [InlineData("Falling")]
    public void ATriggerPlaysItsClipAndThenReturnsToIdle(string trigger)
    {
        using var h = RenderRig.Empty();
        var a = Person("P", Vector3.Zero);
        h.RunFrames(2);
        Assert.Equal("Idle", a.CurrentState);

        a.SetTrigger(trigger);
        h.RunFrames(3);
        Assert.Equal(trigger, a.CurrentState);
        Assert.Equal(1, a.GetTriggerCount(trigger));

        // Three frames of the clip have already run, and the extra 0.2 s gives the state time to
        // change back.
        h.RunForGameTime(AnimationClips.ForTrigger(trigger)!.Duration + 0.2);
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void ATriggerSetEveryFrameHoldsItsClipInsteadOfRestartingIt()
    {
        using var h = RenderRig.Empty();
        var a = Person("P", Vector3.Zero);
        h.RunFrames(1);
        float latest = 0f;
        // Five seconds of setting the trigger anew each frame. The first second or so is left out
        // of the range check, because the opening jump lies before the loop.
        for (int i = 0; i < 300; i++)
        {
            a.SetTrigger("Scare");
            h.RunFrames(1);
            Assert.Equal("Scare", a.CurrentState);
            if (i > 60)
            {
                // Past the jump it stays in the cowering loop, never back at the start.
                Assert.InRange(a.ClipTime, AnimationClips.ScareClip.LoopStart, AnimationClips.ScareClip.LoopEnd);
            }

            latest = a.ClipTime;
        }

        Assert.True(latest > 0f);
        // Once the trigger is no longer set, the clip leaves its loop and plays to its end.
        h.RunForGameTime(AnimationClips.ScareClip.Duration + 0.5);
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void AScaredPersonJumpsAndThrowsTheirArmsUp()
    {
        using var h = RenderRig.Empty();
        var a = Person("P", new Vector3(3, 0, 3));
        h.RunFrames(5);
        float restHips = Joint(a, "Hips").Y;
        float restHead = Joint(a, "Head").Y;
        // Confirms the resting pose first: the hand hangs near hip height, so finding it above the
        // head later is a real change.
        Assert.True(Joint(a, "HandL").Y < restHips + 0.2f);

        a.SetTrigger("Scare");
        float highestHips = float.MinValue;
        bool handsAboveHead = false;
        for (int i = 0; i < 45; i++)
        {
            h.RunFrames(1);
            // The jump is short, so the peak over all 45 frames, or 0.75 s, is kept instead of a
            // single sample.
            highestHips = MathF.Max(highestHips, Joint(a, "Hips").Y);
            float head = Joint(a, "Head").Y;
            // Both hands must be above the head in the same frame, but one such frame is enough.
            handsAboveHead |= Joint(a, "HandL").Y > head && Joint(a, "HandR").Y > head;
        }

        Assert.True(highestHips > restHips + 0.2f, $"hips rose only to {highestHips} from {restHips}");
        Assert.True(handsAboveHead);
        _ = restHead;
    }

    [Fact]
    public void AFallLaysThePersonOnTheGroundAndADoorHandleCannotCutItShort()
    {
        using var h = RenderRig.Empty();
        var a = Person("Victim", Vector3.Zero);
        h.RunFrames(2);
        a.SetTrigger("Falling");
        for (int i = 0; i < 120; i++)
        {
            // The door trigger comes before each frame for two seconds and must not replace the
            // fall.
            a.SetTrigger("OpenDoor");
            h.RunFrames(1);
            Assert.Equal("Falling", a.CurrentState);
        }

        // Two seconds in, lying flat: the head is near the ground.
        Assert.InRange(Joint(a, "Head").Y, -0.1f, 0.5f);

        // Waits for the fall to end by itself, still setting the door trigger; the cap of 400
        // frames keeps the test from hanging.
        for (int i = 0; i < 400 && a.CurrentState == "Falling"; i++)
        {
            a.SetTrigger("OpenDoor");
            h.RunFrames(1);
        }

        // With the fall over, the same trigger is accepted again.
        a.SetTrigger("OpenDoor");
        h.RunFrames(2);
        Assert.Equal("OpenDoor", a.CurrentState);
    }

    [Fact]
    public void IdleFeetStayOnTheGroundAndMovingMakesThePersonWalk()
    {
        using var h = RenderRig.Empty();
        var a = Person("Walker", new Vector3(0, 0.16f, 0));
        h.RunFrames(10);
        Assert.Equal("Idle", a.CurrentState);
        // The person stands at a height of 0.16, so the lower foot joint must be 2 to 7 cm above
        // that, between 0.18 and 0.23.
        Assert.InRange(MathF.Min(Joint(a, "FootL").Y, Joint(a, "FootR").Y), 0.16f + 0.02f, 0.16f + 0.07f);

        float lowestFoot = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            // Moves the person at 1.4 m/s without any trigger. Walk has to follow from the change
            // of position alone, and the measured GroundSpeed must come out near 1.4.
            a.Transform.Position += new Vector3(0, 0, 1.4f / 60f);
            h.RunFrames(1);
            lowestFoot = MathF.Min(lowestFoot, MathF.Min(Joint(a, "FootL").Y, Joint(a, "FootR").Y));
        }

        Assert.Equal("Walk", a.CurrentState);
        Assert.InRange(a.GroundSpeed, 1.2f, 1.6f);
        Assert.InRange(lowestFoot, 0.16f, 0.16f + 0.1f);

        // The person now stands still, and 1.5 s is enough for the walk to give way to idle.
        h.RunForGameTime(1.5);
        Assert.Equal("Idle", a.CurrentState);

        // Being placed somewhere else is not walking.
        a.Transform.Position = new Vector3(40, 0, 40);
        h.RunFrames(5);
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void UnknownTriggersWarnOncePerNameAndIdleEndsAClip()
    {
        using var h = RenderRig.Empty();
        var a = Person("A", Vector3.Zero);
        var b = Person("B", Vector3.One, figure: false);
        h.RunFrames(1);
        // Two animators set the same unknown name five times each, and one warning is expected for
        // all ten: names already warned about are shared between animators.
        for (int i = 0; i < 5; i++)
        {
            a.SetTrigger("Dance");
            b.SetTrigger("Dance");
            h.RunFrames(1);
        }

        b.SetTrigger("Wave");
        Assert.Single(h.LogSink.Messages(LogLevel.Warning), l => l.Contains("\"Dance\"", StringComparison.Ordinal));
        Assert.Single(h.LogSink.Messages(LogLevel.Warning), l => l.Contains("\"Wave\"", StringComparison.Ordinal));
        Assert.Equal("Idle", a.CurrentState);
        // An unknown trigger is still counted, though it does not change the state.
        Assert.Equal(5, a.GetTriggerCount("Dance"));

        // Without a figure the state still runs, so game logic sees the same thing.
        b.SetTrigger("Talk");
        h.RunFrames(2);
        Assert.Equal("Talk", b.CurrentState);
        // No frame runs before the check, so the Idle trigger must end the clip at once.
        b.SetTrigger("Idle");
        Assert.Equal("Idle", b.CurrentState);
    }

    [Fact]
    public void CopiesOfAPersonCarryOneFigureEach()
    {
        using var h = RenderRig.Empty();
        var a = Person("P", Vector3.Zero);
        // The copy is made before any frame has run; after two frames it must hold exactly one
        // figure child.
        var copy = a.SceneObject.Copy();
        h.RunFrames(2);
        Assert.Single(copy.Transform.Children, c => c.SceneObject.Name == PersonFigure.FigureName);
        var fig = copy.GetComponent<PersonFigure>()!;
        Assert.True(fig.IsBuilt);
        Assert.True(fig.GetJoint(PersonJoint.Head)!.Position.Y > 1.5f);
        // The hips' parent is the figure, whose own parent must be the copy and not the person it
        // was copied from.
        Assert.Same(copy.Transform, fig.GetJoint(PersonJoint.Hips)!.Parent!.Parent);

        // Scaring the copy leaves the first person idle, so the two share no animation state.
        copy.GetComponent<Animator>()!.SetTrigger("Scare");
        h.RunFrames(20);
        Assert.Equal("Idle", a.CurrentState);
    }
}
