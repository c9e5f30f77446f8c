/*
 * Checks the host's clock and the work that depends on it: sequences, which are iterators resumed
 * when the wait they yielded is over, and calls scheduled by method name. Each test builds a host
 * through CoreRig and advances it by hand, so frame counts and times are exact and no real waiting
 * takes place. Game time is real time multiplied by TimeScale, and the tests keep the two apart
 * throughout. GameTime is a static view of the same clock, so a scale set there acts on the host
 * under test.
 */
using System.Collections;
using System.Globalization;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;

namespace FuseTown.Host.Tests.Core;

public sealed class TimeTests
{
    [Fact]
    public void A_sequence_waits_for_a_frame_game_seconds_real_seconds_and_a_condition()
    {
        using var h = CoreRig.NewHost(step: 0.1f);
        var owner = new SceneObject("Fuse").AddComponent<TickCounter>();
        var clock = h.Host.Clock;
        var log = new List<string>();
        bool go = false;
        // Formats frame number, game time and real time at the moment of the call. Two decimals
        // hide the rounding of repeated 0.1 steps, and the invariant culture keeps the decimal
        // point the same on any machine.
        string Now(string what) => string.Create(CultureInfo.InvariantCulture, $"{what} {clock.FrameCount} {clock.Time:0.##} {clock.RealTime:0.##}");

        IEnumerator Inner()
        {
            log.Add(Now("inner"));
            yield return Wait.NextFrame;
            log.Add(Now("inner done"));
        }

        IEnumerator Routine()
        {
            log.Add(Now("begin"));
            yield return null;
            log.Add(Now("frame"));
            yield return Wait.Seconds(1);
            log.Add(Now("game"));
            // Halving the scale separates the two clocks. Ten frames of 0.1 real seconds take real
            // time from 1.1 to 2.1, but game time only from 1.1 to 1.6.
            clock.TimeScale = 0.5f;
            yield return Wait.RealSeconds(1);
            log.Add(Now("real"));
            // At half speed one game second needs 20 frames, so this wait runs from frame 21 to
            // frame 41.
            yield return Wait.Seconds(1);
            log.Add(Now("slow"));
            clock.TimeScale = 1f;
            yield return Wait.Until(() => go);
            log.Add(Now("until"));
            yield return Inner();
            log.Add(Now("end"));
        }

        var seq = owner.StartSequence(Routine());
        // StartSequence runs the routine up to its first yield before it returns, so "begin" is
        // logged at frame 0.
        Assert.Equal(["begin 0 0 0"], log);

        // Five frames beyond the "slow" entry at frame 41, to show that the sequence stays held
        // while go is false.
        h.RunFrames(46);
        Assert.Equal(["begin 0 0 0", "frame 1 0.1 0.1", "game 11 1.1 1.1", "real 21 1.6 2.1", "slow 41 2.6 4.1"], log);
        Assert.True(seq.IsRunning);

        go = true;
        h.RunFrames(3);
        // The inner routine starts in the frame that yields it, and the outer one resumes in the
        // frame the inner one ends. Nesting therefore costs no extra frame: 47 for both starts, 48
        // for both ends.
        Assert.Equal(["until 47 3.2 4.7", "inner 47 3.2 4.7", "inner done 48 3.3 4.8", "end 48 3.3 4.8"], log[5..]);
        Assert.False(seq.IsRunning);
        Assert.Equal(0, h.Host.ActiveSequenceCount);
    }

    [Fact]
    public void A_sequence_can_wait_for_another_and_stops_with_its_object_or_component()
    {
        using var h = CoreRig.NewHost();
        var obj = new SceneObject("Door");
        var child = new SceneObject("Hinge");
        child.Transform.SetParent(obj.Transform);
        var owner = obj.AddComponent<TickCounter>();
        var hinge = child.AddComponent<TickCounter>();
        int ticks = 0;
        int hingeTicks = 0;

        IEnumerator Loop()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        IEnumerator HingeLoop()
        {
            while (true)
            {
                hingeTicks++;
                yield return null;
            }
        }

        IEnumerator Short()
        {
            yield return null;
            yield return null;
        }

        var waitedFor = new List<long>();
        IEnumerator Waiter(Sequence other)
        {
            yield return other;
            waitedFor.Add(h.Host.Clock.FrameCount);
        }

        var shortSeq = owner.StartSequence(Short());
        owner.StartSequence(Waiter(shortSeq));
        var loop = owner.StartSequence(Loop());
        var hingeLoop = hinge.StartSequence(HingeLoop());
        h.RunFrames(3);
        // One tick comes from the start itself and one from each of the three frames.
        Assert.Equal(4, ticks);
        // Short passes its two yields and ends in frame 2, and the waiter resumes in that same
        // frame.
        Assert.Equal([2L], waitedFor);

        // Switching the parent off stops every sequence below it, for good.
        obj.SetActive(false);
        Assert.False(loop.IsRunning);
        Assert.False(hingeLoop.IsRunning);
        h.RunFrames(2);
        obj.SetActive(true);
        h.RunFrames(2);
        Assert.Equal(4, ticks);
        Assert.Equal(4, hingeTicks);

        // An inactive object cannot start one.
        obj.SetActive(false);
        // A refused start still returns a handle that can be queried, and the routine's body does
        // not run, so ticks stays at 4.
        Assert.False(owner.StartSequence(Loop()).IsRunning);
        Assert.Equal(4, ticks);
        Assert.Contains(h.LogSink.Messages(LogLevel.Warning), m => m.Contains("\"Door\" is inactive", StringComparison.Ordinal));

        // Stopping by hand and destroying the component end them too.
        obj.SetActive(true);
        var again = owner.StartSequence(Loop());
        owner.StopSequence(again);
        var more = owner.StartSequence(Loop());
        // Destroys the component and not its object, so this covers a different ending from
        // switching the object off.
        h.Host.Destroy(owner);
        h.RunFrames(2);
        Assert.False(more.IsRunning);
        // The two starts above each ran their loop once, taking ticks from 4 to 6. The frames
        // after the stop and the destroy add nothing.
        Assert.Equal(6, ticks);
        Assert.Equal(0, h.Host.ActiveSequenceCount);
    }

    [Fact]
    public void A_throwing_sequence_is_logged_and_ends_while_the_others_go_on()
    {
        using var h = CoreRig.NewHost();
        var owner = new SceneObject("Cracker").AddComponent<TickCounter>();
        int ticks = 0;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("wet fuse");
        }

        IEnumerator Good()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var bad = owner.StartSequence(Bad());
        owner.StartSequence(Good());
        h.RunFrames(3);

        Assert.False(bad.IsRunning);
        // Good ticks once at its start and once in each of three frames, including the frame in
        // which Bad throws.
        Assert.Equal(4, ticks);
        Assert.Equal(["InvalidOperationException in TickCounter.timed sequence on \"Cracker\": wet fuse"], h.LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_scheduled_call_runs_while_its_object_is_off_and_ends_with_the_component()
    {
        using var h = CoreRig.NewHost(step: 0.1f);
        var obj = new SceneObject("Timer");
        var t = obj.AddComponent<TickCounter>();

        t.Schedule("Tick", 1f);
        Assert.True(t.IsScheduled("Tick"));
        Assert.False(t.IsScheduled("Boom"));
        obj.SetActive(false);
        // Half a step beyond the due time, so rounding in the summed 0.1 steps cannot decide
        // whether the call falls inside the run.
        h.RunForGameTime(1.05);
        Assert.Equal(1.0, Assert.Single(t.CalledAt), 3);
        Assert.False(t.IsScheduled());

        t.ScheduleRepeating("Tick", 0.5f, 1f);
        h.RunForGameTime(2.6);
        // The first run ends at the first frame past 1.05, which is 1.1. A delay of 0.5 then gives
        // 1.6, and the interval of 1 gives 2.6 and 3.6. Skip(1) leaves out the earlier single
        // call.
        Assert.Equal([1.6, 2.6, 3.6], t.CalledAt.Skip(1).Select(x => Math.Round(x, 3)));
        t.CancelScheduled("Tick");
        h.RunForGameTime(2);
        Assert.Equal(4, t.Ticks);

        // Destroying the component cancels its calls.
        obj.SetActive(true);
        t.Schedule("Tick", 0.5f);
        obj.Destroy();
        // The cancellation is visible as soon as Destroy returns, before another frame runs.
        Assert.False(t.IsScheduled());
        h.RunForGameTime(1);
        Assert.Equal(4, t.Ticks);
        Assert.Equal(0, h.Host.ScheduledCallCount);
    }

    [Fact]
    public void Scheduling_a_missing_operation_or_a_throwing_one_is_logged()
    {
        using var h = CoreRig.NewHost();
        var t = new SceneObject("Timer").AddComponent<TickCounter>();
        // An unknown name is reported as an error and does not throw, so the calls after it are
        // still scheduled.
        t.Schedule("Nope", 1f);
        t.Schedule("Boom", 0f);
        t.ScheduleRepeating("Tick", 0f, 0.5f);
        h.RunForGameTime(1.01);

        Assert.Equal(
            ["Trying to schedule method: TickCounter.Nope couldn't be called.", "InvalidOperationException in TickCounter.scheduled call Boom on \"Timer\": scheduled boom"],
            h.LogSink.Messages(LogLevel.Error));
        // The repeating call is due at 0, 0.5 and 1.0, which makes three within 1.01 seconds. The
        // failure of Boom does not disturb it.
        Assert.Equal(3, t.Ticks);
    }

    [Fact]
    public void Starting_a_sequence_and_yielding_its_waits_allocate_nothing_once_warm()
    {
        using var h = CoreRig.NewHost(step: 0.1f);
        var owner = new SceneObject("Fuse").AddComponent<TickCounter>();
        bool hold = true;
        // Both delegates are created once, outside the measured part, because a lambda written
        // inside the routine could add its own allocation to the count.
        Func<bool> holding = () => hold;
        Func<bool> released = () => !hold;

        IEnumerator Routine()
        {
            yield return Wait.Seconds(0.2f);
            yield return Wait.RealSeconds(0.2f);
            yield return Wait.While(holding);
            yield return Wait.Until(released);
            yield return Wait.NextFrame;
        }

        // The routines themselves are the caller's; made up front, only the host's own work is measured.
        var routines = new IEnumerator[6];
        for (int i = 0; i < routines.Length; i++)
        {
            routines[i] = Routine();
        }

        long Run(IEnumerator a, IEnumerator b, IEnumerator c)
        {
            // The previous run leaves hold false, so it has to be set again or the While wait
            // would end at once.
            hold = true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            owner.StartSequence(a);
            owner.StartSequence(b);
            owner.StartSequence(c);
            // Six frames of 0.1 are enough for the two timed waits of 0.2 and leave the sequences
            // held in Wait.While. The four frames after the release finish the rest.
            for (int f = 0; f < 6; f++)
            {
                h.Host.Frame(h.Step);
            }

            hold = false;
            for (int f = 0; f < 4; f++)
            {
                h.Host.Frame(h.Step);
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The first run is the warm-up: it lets the host create whatever it keeps for reuse and
        // its result is ignored. It uses the same number of sequences as the measured run, so the
        // second needs no more room than the first.
        Run(routines[0], routines[1], routines[2]);
        Assert.Equal(0, h.Host.ActiveSequenceCount);
        Assert.Equal(0L, Run(routines[3], routines[4], routines[5]));
        Assert.Equal(0, h.Host.ActiveSequenceCount);
    }

    [Fact]
    public void A_finished_sequence_s_handle_stays_finished_when_its_slot_is_reused()
    {
        using var h = CoreRig.NewHost();
        var owner = new SceneObject("Fuse").AddComponent<TickCounter>();
        IEnumerator Once()
        {
            yield return null;
        }

        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }

        var old = owner.StartSequence(Once());
        // Once ends in the first of these frames, so its place is free before the next sequence
        // starts.
        h.RunFrames(2);
        var next = owner.StartSequence(Forever());

        Assert.False(old.IsRunning);
        Assert.Null(old.Owner);
        // The handles must differ even if both refer to the same slot; otherwise the old one would
        // appear to be running again.
        Assert.NotEqual(old, next);

        // Stopping by an old handle must not stop whatever runs in its place now.
        owner.StopSequence(old);
        h.RunFrames(2);
        Assert.True(next.IsRunning);
        Assert.Same(owner, next.Owner);
    }

    [Fact]
    public void A_call_scheduled_on_real_time_runs_while_the_game_is_paused()
    {
        using var h = CoreRig.NewHost(step: 0.1f);
        var real = new SceneObject("Real").AddComponent<TickCounter>();
        var game = new SceneObject("Game").AddComponent<TickCounter>();
        h.Host.Clock.TimeScale = 0f;
        real.Schedule("Tick", 1f, realTime: true);
        // Together with the single call at 1, this gives ticks at 1, 2 and 3 real seconds, hence
        // three within 3.05.
        real.ScheduleRepeating("Tick", 2f, 1f, realTime: true);
        game.Schedule("Tick", 1f);

        h.RunFor(3.05);
        Assert.Equal(3, real.Ticks);
        Assert.Equal(0, game.Ticks);
        Assert.True(real.IsScheduled("Tick"));

        // Without a name this cancels the component's remaining calls, here the repeating one, so
        // real.Ticks stays at 3 afterwards.
        real.CancelScheduled();
        h.Host.Clock.TimeScale = 1f;
        h.RunFor(1.05);
        Assert.Equal(3, real.Ticks);
        // The paused call kept its full delay of one game second and runs once the clock moves
        // again.
        Assert.Equal(1, game.Ticks);
    }

    [Fact]
    public void A_paused_clock_stretches_a_game_second_to_ten_thousand_real_seconds()
    {
        using var h = CoreRig.NewHost(step: 0.1f);
        var t = new SceneObject("Pause").AddComponent<TickCounter>();
        // -1 means the wait has not ended, since real time does not go below zero.
        double gameWaitDone = -1;
        double realWaitDone = -1;
        IEnumerator GameWait()
        {
            yield return Wait.Seconds(1);
            gameWaitDone = h.Host.Clock.RealTime;
        }

        IEnumerator RealWait()
        {
            yield return Wait.RealSeconds(2);
            realWaitDone = h.Host.Clock.RealTime;
        }

        GameTime.TimeScale = 0.0001f;
        t.StartSequence(GameWait());
        t.StartSequence(RealWait());
        t.Schedule("Tick", 1f);

        // 9,990 real seconds at a scale of 0.0001 make 0.999 game seconds, just short of the one
        // second that both the wait and the scheduled call need. A further 20 take it to 1.001.
        h.RunFor(9_990);
        Assert.Equal(2.0, realWaitDone, 3);
        Assert.Equal(-1, gameWaitDone);
        Assert.Equal(0, t.Ticks);

        h.RunFor(20);
        // Each frame adds just 0.00001 game seconds, so errors in the sum matter. One real second
        // either way allows an error of 0.0001 game seconds.
        Assert.InRange(gameWaitDone, 9_999.0, 10_001.0);
        Assert.Equal(1, t.Ticks);
        Assert.Equal(0.0001f, GameTime.TimeScale);
    }

    [Fact]
    public void The_clock_caps_long_frames_scales_game_time_and_steps_physics_on_a_fixed_step()
    {
        using var h = CoreRig.NewHost(step: 1f / 30f);
        var svc = h.Host.AddService(new JournalService());
        var clock = h.Host.Clock;

        h.RunFrames(3);
        // A frame of 1/30 holds two fixed steps of 1/60, so three frames give six.
        Assert.Equal(6, svc.FixedSteps);
        Assert.Equal(1f / 60f, svc.LastFixedDelta);

        GameTime.TimeScale = 0.5f;
        h.RunFrames(2);
        // At half speed a frame brings 1/60 of game time, which is one fixed step, so two frames
        // raise the count from 6 to 8. The length of the step itself does not scale.
        Assert.Equal(8, svc.FixedSteps);
        Assert.Equal(1f / 60f, GameTime.DeltaTime, 5);
        Assert.Equal(1f / 30f, GameTime.UnscaledDeltaTime, 5);

        // A stall of five seconds counts as one capped frame.
        double realBefore = clock.RealTime;
        h.Host.Frame(5f);
        // The cap of 0.1 applies to real time before scaling, so at half speed the game moves on
        // by 0.05.
        Assert.Equal(0.1, clock.RealTime - realBefore, 5);
        Assert.Equal(0.05f, clock.DeltaTime, 5);
        Assert.Equal(6L, GameTime.FrameCount);

        GameTime.TimeScale = -3f;
        Assert.Equal(0f, GameTime.TimeScale);
        GameTime.TimeScale = float.NaN;
        Assert.Equal(0f, GameTime.TimeScale);
        // A negative frame length counts as zero, so time cannot run backwards.
        h.Host.Frame(-1f);
        Assert.Equal(0f, clock.UnscaledDeltaTime);
        Assert.Equal((float)clock.Time, GameTime.Time);
    }
}
