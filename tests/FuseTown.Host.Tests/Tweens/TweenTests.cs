/*
 * Runs tweens against a headless host with a hand-stepped clock and checks values, completion
 * callbacks, handles and the runner's bookkeeping. The usual path is to build scene objects, start
 * tweens through the static `Tween` methods, advance frames, then compare the result with a value
 * worked out from the curve. Starting a tween installs the host's `TweenRunner`, which is why
 * tests can read `Tween.Runner` without installing it themselves. Expected numbers depend on the
 * frame step, so changing the step means changing the frame counts with it.
 */
using System.Numerics;
using FuseTown.Host.Tests.Core;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Headless;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;
using FuseTown.Host.Tweens;

namespace FuseTown.Host.Tests.Tweens;

public sealed class TweenTests
{
    // Tenth-of-a-second frames keep the expected values round.
    private static HeadlessHost NewHost() => CoreRig.NewHost(step: 0.1f);

    [Fact]
    public void Scale_follows_its_curve_and_lands_on_the_end_value_when_the_time_is_up()
    {
        // Disposing the host at the end of the test keeps its state from reaching the next one.
        using var h = NewHost();
        var panel = new SceneObject("Panel").Transform;
        var frame = new SceneObject("Frame").Transform;
        panel.LocalScale = Vector3.Zero;
        frame.LocalScale = Vector3.Zero;
        var doneAt = new List<double>();

        Tween.Scale(panel, 1f, 0.6f).SetEase(Ease.Linear).OnComplete(() => doneAt.Add(h.Host.Clock.Time));
        // No ease is set here, so this tween runs on the default curve, unlike the linear one
        // above.
        var handle = Tween.Scale(frame, new Vector3(1, 2, 3), 0.6f);

        h.RunFrames(3);
        // Three of six frames is half the time. Linear gives 0.5, while the default curve gives 1
        // - (1 - 0.5)² = 0.75, so (1, 2, 3) becomes (0.75, 1.5, 2.25).
        Near.Equal(new Vector3(0.5f), panel.LocalScale);
        Near.Equal(new Vector3(0.75f, 1.5f, 2.25f), frame.LocalScale);
        Assert.True(handle.IsActive);
        Assert.Empty(doneAt);

        h.RunFrames(3);
        // Exact comparison on purpose: the last step must write the end value itself, not a sum
        // that is off by rounding.
        Assert.Equal(Vector3.One, panel.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), frame.LocalScale);
        Assert.Equal(0.6, Assert.Single(doneAt), 4);
        Assert.False(handle.IsActive);

        // Running past the end shows that completion fires once and that the runner lets go of
        // finished tweens.
        h.RunFrames(3);
        Assert.Single(doneAt);
        Assert.Equal(0, Tween.Runner!.ActiveCount);
    }

    [Fact]
    public void Local_rotation_turns_the_shortest_way_to_the_angles()
    {
        using var h = NewHost();
        var hinge = new SceneObject("Hinge");
        var door = new SceneObject("Door").Transform;
        door.SetParent(hinge.Transform);
        // The turned parent separates local from world rotation: a tween working in world space
        // would miss the 75 degrees checked below, which is 45 from the hinge plus 30 from the
        // door.
        hinge.Transform.Rotation = MathX.Euler(0, 45, 0);
        door.LocalEulerAngles = new Vector3(0, 350, 0);

        bool done = false;
        Tween.LocalRotate(door, new Vector3(0, 30, 0), 2f).SetEase(Ease.Linear).OnComplete(() => done = true);

        // 350 to 30 is 40 degrees through 0, not 320 back.
        h.RunFrames(5);
        // Half a second of two is a quarter of the 40 degrees, so 350 + 10 lands on 0.
        Near.SameTurn(MathX.Euler(0, 0, 0), door.LocalRotation);
        h.RunFrames(10);
        // At 1.5 seconds three quarters of the turn are done: 350 + 30 wraps to 20.
        Near.SameTurn(MathX.Euler(0, 20, 0), door.LocalRotation);
        h.RunFrames(5);
        Assert.True(done);
        Near.Equal(new Vector3(0, 30, 0), door.LocalEulerAngles, 1e-3f);
        Near.SameTurn(MathX.Euler(0, 75, 0), door.Rotation);

        // With the default curve it gets there too, faster at first.
        var fridge = new SceneObject("FridgeDoor").Transform;
        Tween.LocalRotate(fridge, new Vector3(0, 30, 0), 2f);
        h.RunFrames(10);
        // Halfway through the time the default curve is at 0.75, and 0.75 of 30 degrees is 22.5.
        Near.SameTurn(MathX.Euler(0, 22.5f, 0), fridge.LocalRotation);
        h.RunFrames(10);
        Near.Equal(new Vector3(0, 30, 0), fridge.LocalEulerAngles, 1e-3f);
    }

    [Fact]
    public void Punch_rotation_swings_and_comes_back_to_where_it_was()
    {
        using var h = CoreRig.NewHost();
        var button = new SceneObject("PlayBtn").Transform;
        button.LocalEulerAngles = new Vector3(0, 0, 10);
        // The start is tilted 10 degrees so that a punch returning to identity instead of the
        // earlier rotation would fail.
        var start = button.LocalRotation;
        float widest = 0f;
        bool done = false;
        Tween.PunchRotation(button, new Vector3(20, 20, 0), 1f, vibrato: 10, elasticity: 0.5f).OnComplete(() => done = true);

        // The one-second punch completes on frame 60. Stopping at 59 samples the swing alone and
        // leaves the final frame to be checked separately.
        for (int i = 0; i < 59; i++)
        {
            h.RunFrames(1);
            // The angle between two unit quaternions is twice the arc cosine of their dot product.
            // The absolute value is needed because q and -q are the same rotation, and the clamp
            // because rounding just above 1 would make Acos return NaN.
            var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(start, button.LocalRotation)), 0f, 1f)) * MathX.Rad2Deg;
            widest = MathF.Max(widest, angle);
        }

        // The upper bound is the length of the punch vector (20, 20, 0), about 28.3 degrees. The
        // lower bound fails a punch that never moves.
        Assert.InRange(widest, 1f, 20f * MathF.Sqrt(2f));
        h.RunFrames(1);
        Assert.True(done);
        Near.SameTurn(start, button.LocalRotation);
    }

    [Fact]
    public void Shake_scale_stays_within_its_strength_fades_and_ends_at_the_start_scale()
    {
        using var h = CoreRig.NewHost();
        var ok = new SceneObject("OkBTN").Transform;
        var offsets = new List<float>();
        bool done = false;
        Tween.ShakeScale(ok, 1f, strength: 1f, vibrato: 3, randomness: 90f, fadeOut: true).OnComplete(() => done = true);

        for (int i = 0; i < 59; i++)
        {
            h.RunFrames(1);
            // The object starts at scale one, so this distance is the size of the shake offset in
            // that frame.
            offsets.Add(Vector3.Distance(Vector3.One, ok.LocalScale));
        }

        // The extra 0.0001 leaves room for float rounding at full strength.
        Assert.All(offsets, o => Assert.InRange(o, 0f, 1.0001f));
        // Compares the peak of the first 30 frames with that of the last 14. Peaks are used
        // because a single frame can be near zero at any point of a shake.
        Assert.True(offsets.Take(30).Max() > offsets.Skip(45).Max(), "the shake fades out");
        // Without this a shake that barely moves would pass the upper bound above.
        Assert.True(offsets.Max() > 0.3f);
        h.RunFrames(1);
        Assert.True(done);
        Assert.Equal(Vector3.One, ok.LocalScale);
    }

    [Fact]
    public void Float_and_fill_tweens_drive_any_value()
    {
        using var h = NewHost();
        float volume = 2f;
        var bar = new SceneObject("LoadingFilImage").AddComponent<FillBar>();
        bar.FillAmount = 0.2f;
        bool filled = false;

        // A float tween has no target object: it reads its start through the getter and writes
        // through the setter, here from 2 to 10.
        Tween.Float(() => volume, v => volume = v, 10f, 1f).SetEase(Ease.Linear);
        Tween.Fill(bar, 1f, 10f).OnComplete(() => filled = true);

        h.RunFrames(5);
        // Half of the way from 2 to 10 is 6.
        Assert.Equal(6f, volume, 3);
        // Half a second of ten is 0.05 of the time. OutQuad(0.05) is 0.0975, so the fill is 0.2 +
        // 0.8 * 0.0975 = 0.278.
        Assert.Equal(0.2f + (0.8f * Easing.OutQuad(0.05f)), bar.FillAmount, 4);

        h.RunFrames(5);
        Assert.Equal(10f, volume);
        // Brings the total to 99 frames, or 9.9 seconds, one frame short of the end, so the next
        // assertions pin completion to frame 100.
        h.RunFrames(89);
        Assert.False(filled);
        h.RunFrames(1);
        Assert.True(filled);
        Assert.Equal(1f, bar.FillAmount);
    }

    [Fact]
    public void An_endless_yoyo_goes_back_and_forth_and_never_completes()
    {
        using var h = NewHost();
        var logo = new SceneObject("Logo").Transform;
        bool completed = false;
        // A loop count of -1 means no end. One leg from 1 to 0.8 takes 3 seconds, which is 30
        // frames.
        var handle = Tween.Scale(logo, 0.8f, 3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear).OnComplete(() => completed = true);

        var samples = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            // 15 frames is half a leg, so the samples fall on the middle and the end of successive
            // legs: 0.9, 0.8, 0.9, 1, 0.9.
            h.RunFrames(15);
            samples.Add(logo.LocalScale.X);
        }

        Assert.Equal([0.9f, 0.8f, 0.9f, 1f, 0.9f], samples.Select(s => MathF.Round(s, 3)));
        // A long run checks that the repeated rounds neither drift out of the range nor end by
        // themselves.
        h.RunForGameTime(1000);
        Assert.False(completed);
        Assert.True(handle.IsActive);
        Assert.InRange(logo.LocalScale.X, 0.8f - 1e-4f, 1f + 1e-4f);

        // Finite loops end where their last round ends: a yoyo pair back at the start, restarts at the end.
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        int ends = 0;
        Tween.Scale(a, 2f, 1f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear).OnComplete(() => ends++);
        Tween.Scale(b, 2f, 1f).SetLoops(2).SetEase(Ease.Linear).OnComplete(() => ends++);
        // 1.5 seconds is the middle of the second round. The yoyo is on its way back from 2 to 1
        // and the restart on its way from 1 to 2, so both read 1.5.
        h.RunFrames(15);
        Assert.Equal(1.5f, a.LocalScale.X, 3);
        Assert.Equal(1.5f, b.LocalScale.X, 3);
        h.RunFrames(5);
        // Two callbacks for two tweens of two rounds: completion belongs to the whole series, not
        // to a round.
        Assert.Equal(2, ends);
        Assert.Equal(1f, a.LocalScale.X);
        Assert.Equal(2f, b.LocalScale.X);
    }

    [Fact]
    public void A_real_time_tween_plays_while_the_game_is_paused_and_a_game_time_one_waits()
    {
        using var h = CoreRig.NewHost();
        var rateUs = new SceneObject("RateUsFrame").Transform;
        var settings = new SceneObject("SettingFrame").Transform;
        rateUs.LocalScale = Vector3.Zero;
        settings.LocalScale = Vector3.Zero;
        // The pause is a tiny scale instead of zero, so one real second still moves game time by
        // 0.0001 seconds.
        GameTime.TimeScale = 0.0001f;
        // Stays at -1 if the callback never runs, which the check against 0.25 would catch.
        double shownAt = -1;

        Tween.Scale(rateUs, 1f, 0.25f).SetEase(Ease.OutBounce).SetRealTime().OnComplete(() => shownAt = h.Host.Clock.RealTime);
        Tween.Scale(settings, 1f, 0.6f).SetEase(Ease.OutBounce);

        h.RunFor(1);
        Assert.Equal(0.25, shownAt, 2);
        Assert.Equal(Vector3.One, rateUs.LocalScale);
        // The game-time tween may creep a little because the scale isn't zero, hence a small bound
        // instead of an exact zero.
        Assert.True(settings.LocalScale.X < 0.01f, $"game-time tween moved to {settings.LocalScale.X} while paused");

        GameTime.TimeScale = 1f;
        // At normal speed the remaining 0.6 seconds of game time are enough for the waiting tween
        // to finish from where it stood.
        h.RunFor(0.6);
        Assert.Equal(Vector3.One, settings.LocalScale);
    }

    [Fact]
    public void A_tween_ends_silently_with_its_target()
    {
        using var h = NewHost();
        var panel = new SceneObject("Panel");
        var bar = new SceneObject("Bar").AddComponent<FillBar>();
        var owner = new SceneObject("Owner");
        float value = 0f;
        int callbacks = 0;
        Tween.Scale(panel.Transform, 2f, 1f).OnComplete(() => callbacks++);
        Tween.Fill(bar, 1f, 1f).OnComplete(() => callbacks++);
        // Scale and fill tweens have a scene target to follow, but a float tween has just two
        // delegates, so SetLink ties its life to the owner object.
        Tween.Float(() => value, v => value = v, 1f, 1f).SetLink(owner).OnComplete(() => callbacks++);
        // Stops partway through the one-second tweens, so the values recorded next are neither
        // start nor end values.
        h.RunFrames(3);
        float barWas = bar.FillAmount;
        float valueWas = value;

        panel.Destroy();
        bar.SceneObject.Destroy();
        owner.Destroy();
        // Two seconds is well past the original end, so a tween that outlived its target would
        // have moved the value or called back by now.
        h.RunFrames(20);

        Assert.Equal(0, callbacks);
        Assert.Equal(barWas, bar.FillAmount);
        Assert.Equal(valueWas, value);
        Assert.Equal(0, Tween.Runner!.ActiveCount);
        Assert.Empty(h.LogSink.Messages(LogLevel.Error));

        // A switched-off object keeps its tweens (doors turn on after their place is off).
        var door = new SceneObject("Door");
        bool turned = false;
        Tween.LocalRotate(door.Transform, new Vector3(0, 30, 0), 1f).OnComplete(() => turned = true);
        // Inactive is not destroyed: the tween keeps running and completes after its ten frames.
        door.SetActive(false);
        h.RunFrames(10);
        Assert.True(turned);
    }

    [Fact]
    public void A_zero_or_negative_duration_completes_on_the_next_tween_pass_with_the_end_value()
    {
        using var h = NewHost();
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        b.LocalEulerAngles = new Vector3(0, 10, 0);
        var order = new List<string>();

        // The callback records the scale it sees, which proves that the end value is written
        // before completion runs.
        Tween.Scale(a, 3f, -1f).OnComplete(() => order.Add("scale " + a.LocalScale.X));
        // A punch ends where it began, so its end value is the starting 10 degrees and not the
        // punch vector.
        Tween.PunchRotation(b, new Vector3(1, 1, 0), -1f, 10, 0.5f).OnComplete(() => order.Add("punch"));
        // Zero duration doesn't cancel the delay: this one has to sit out 0.2 seconds before it
        // completes.
        Tween.Scale(a, 3f, 0f).SetDelay(0.2f).OnComplete(() => order.Add("delayed"));
        h.RunFrames(1);

        Assert.Equal(["scale 3", "punch"], order);
        Near.Equal(new Vector3(0, 10, 0), b.LocalEulerAngles, 1e-3f);
        h.RunFrames(2);
        Assert.Equal(["scale 3", "punch", "delayed"], order);
    }

    [Fact]
    public void Completions_run_in_order_and_a_callback_can_chain_the_next_tween()
    {
        using var h = NewHost();
        var frame = new SceneObject("Frame").Transform;
        var content0 = new SceneObject("Content0").Transform;
        var content1 = new SceneObject("Content1").Transform;
        frame.LocalScale = content0.LocalScale = content1.LocalScale = Vector3.Zero;
        var log = new List<string>();
        // The invariant culture keeps the decimal point a dot, so the expected strings match on
        // machines that write 0,3.
        void Note(string what) => log.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{what}@{h.Host.Clock.Time:0.0}"));

        // The chained tweens are created inside the runner's own pass, so the runner must cope
        // with additions while it is completing others.
        Tween.Scale(frame, 1f, 0.6f).SetEase(Ease.OutBounce).OnComplete(() =>
        {
            Note("frame");
            Tween.Scale(content0, 1f, 0.6f).SetEase(Ease.OutBounce).OnComplete(() => Note("content0"));
            Tween.Scale(content1, 1f, 0.6f).SetEase(Ease.OutBounce).OnComplete(() => Note("content1"));
        });
        Tween.Scale(new SceneObject("Quick").Transform, 2f, 0.3f).OnComplete(() => Note("quick"));
        Tween.Scale(new SceneObject("Same").Transform, 2f, 0.6f).OnComplete(() => Note("same"));

        h.RunFrames(3);
        Assert.Equal(["quick@0.3"], log);
        h.RunFrames(3);
        // Two tweens end in the same frame and complete in the order they were started.
        Assert.Equal(["quick@0.3", "frame@0.6", "same@0.6"], log);
        // Tweens started from a callback show no progress in the frame that created them, so their
        // 0.6 seconds run from 0.6 to 1.2.
        Assert.Equal(Vector3.Zero, content0.LocalScale);
        h.RunFrames(6);
        Assert.Equal(["quick@0.3", "frame@0.6", "same@0.6", "content0@1.2", "content1@1.2"], log);
        Assert.Equal(Vector3.One, content1.LocalScale);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_tweens_go_on()
    {
        using var h = NewHost();
        bool second = false;
        Tween.Scale(new SceneObject("A").Transform, 2f, 0.2f).OnComplete(() => throw new InvalidOperationException("no panel"));
        // Due in the same frame as the throwing one and started after it, so it would be skipped
        // if the exception escaped the runner.
        Tween.Scale(new SceneObject("B").Transform, 2f, 0.2f).OnComplete(() => second = true);
        float broken = 0f;
        Tween.Float(() => broken, _ => throw new InvalidOperationException("bad setter"), 1f, 1f);

        h.RunFrames(3);

        Assert.True(second);
        var errors = h.LogSink.Messages(LogLevel.Error).ToList();
        Assert.Contains("InvalidOperationException in a tween completion callback: no panel", errors);
        Assert.Contains("InvalidOperationException in a Float tween: bad setter", errors);
        // The float tween lasts a second, yet nothing is active after 0.3: a tween whose setter
        // throws is dropped instead of failing again in later frames.
        Assert.Equal(0, Tween.Runner!.ActiveCount);
    }

    [Fact]
    public void Delay_kill_and_stale_handles()
    {
        using var h = NewHost();
        var t = new SceneObject("Coin").Transform;
        Tween.Scale(t, 2f, 1f).SetDelay(1f).SetEase(Ease.Linear);
        h.RunFrames(5);
        // Changed during the delay, to show that the start value isn't captured when the tween is
        // created.
        t.LocalScale = new Vector3(1.5f);

        // The start value is the one at the end of the delay.
        h.RunFrames(10);
        // 1.5 seconds in, the delay is over and half the tween is done: halfway from 1.5 to 2 is
        // 1.75. A start value taken at creation would give 1.5.
        Assert.Equal(1.75f, t.LocalScale.X, 3);
        h.RunFrames(5);
        Assert.Equal(2f, t.LocalScale.X);

        bool called = false;
        var handle = Tween.Scale(t, 5f, 1f).OnComplete(() => called = true);
        h.RunFrames(2);
        // Killing leaves the scale where it is, neither jumping to the end nor calling back.
        handle.Kill();
        float stopped = t.LocalScale.X;
        h.RunFrames(20);
        Assert.False(called);
        Assert.False(handle.IsActive);
        Assert.Equal(stopped, t.LocalScale.X);

        // The pooled state is reused; the old handle must not touch the new tween.
        var fresh = Tween.Scale(t, 1f, 1f);
        handle.Kill();
        // Checks that configuring through a stale handle is ignored as well as killing.
        handle.SetLoops(-1);
        Assert.True(fresh.IsActive);
        Assert.NotEqual(handle, fresh);

        // A tween can be looked up by the transform it drives or by the scene object that owns it,
        // and Kill returns how many it ended.
        Assert.True(Tween.IsTweening(t));
        Assert.True(Tween.IsTweening(t.SceneObject));
        Assert.Equal(1, Tween.Kill(t.SceneObject));
        Assert.False(fresh.IsActive);
        Assert.False(Tween.IsTweening(t));
    }

    [Fact]
    public void The_runner_is_a_host_service_installed_once()
    {
        using var h = NewHost();
        // The runner is not there until something installs it, and installing again returns the
        // same instance.
        Assert.Null(h.Host.GetService<TweenRunner>());
        var runner = TweenRunner.Install(h.Host);
        Assert.Same(runner, TweenRunner.Install(h.Host));
        Assert.Same(runner, Tween.Runner);
        Assert.Single(h.Host.Services, s => s is TweenRunner);

        // Without a target nothing starts and the handle is inert.
        var none = Tween.Scale(null!, 1f, 1f);
        Assert.False(none.IsActive);
        // Chained calls on an inert handle must go through without throwing, so callers need no
        // check after a failed start.
        none.SetEase(Ease.Linear).OnComplete(() => { }).Kill();
        Assert.Contains("Tween.Scale was given no target.", h.LogSink.Messages(LogLevel.Error));

        // Quitting drops every tween without completing it.
        bool called = false;
        Tween.Scale(new SceneObject("Left").Transform, 2f, 1f).OnComplete(() => called = true);
        // The runner is kept in a local so that its count can still be read after the host has
        // quit.
        h.Quit();
        Assert.False(called);
        Assert.Equal(0, runner.ActiveCount);
    }
}
