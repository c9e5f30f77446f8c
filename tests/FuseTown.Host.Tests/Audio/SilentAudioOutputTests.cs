/*
 * Drives the silent audio output with a clock set by hand and checks which voices count as
 * playing, and at what volume. The output reads `_now` through a delegate, so a test moves time by
 * assigning the field and never has to wait. A one-shot ends once its clip's length has passed on
 * that clock, not counting time spent paused, while a loop runs until it is stopped.
 */
using FuseTown.Host.Audio;
namespace FuseTown.Host.Tests.Audio;

public sealed class SilentAudioOutputTests
{
    /// <summary>
    /// 1000 samples at 1000 Hz last exactly one second, so the clock values in the tests read as
    /// fractions of the clip.
    /// </summary>
    private static readonly AudioClip Second = new("Second", 1000, new short[1000], Loop: false);

    private double _now;

    /// <summary>
    /// The lambda captures the field and not its current value, so later assignments to `_now`
    /// reach the output.
    /// </summary>
    private SilentAudioOutput Output() => new(() => _now);

    /// <summary>
    /// The end is exclusive: the voice still plays at 0.999 s and is over at exactly 1.0 s.
    /// </summary>
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(0.999, true)]
    [InlineData(1.0, false)]
    [InlineData(5.0, false)]
    public void A_one_shot_plays_for_its_clips_length(double elapsed, bool playing)
    {
        using var output = Output();
        // A start away from zero proves that the length counts from the call to Play, not from the
        // clock's origin.
        _now = 10;
        var voice = output.Play(Second, 1f, loop: false);
        _now += elapsed;
        output.Update();
        Assert.Equal(playing, output.IsPlaying(voice));
    }

    [Fact]
    public void A_loop_plays_until_stopped()
    {
        using var output = Output();
        var voice = output.Play(Second, 1f, loop: true);
        _now = 1000;
        output.Update();
        Assert.True(output.IsPlaying(voice));

        output.Stop(voice);
        Assert.False(output.IsPlaying(voice));
        Assert.Equal(0, output.ActiveVoiceCount);
    }

    [Fact]
    public void One_shots_overlap_and_end_on_their_own()
    {
        using var output = Output();
        var first = output.Play(Second, 1f, loop: false);
        _now = 0.5;
        var second = output.Play(Second, 1f, loop: false);
        Assert.NotEqual(first, second);
        Assert.Equal(2, output.ActiveVoiceCount);

        _now = 1.2;
        // No Update comes before this check, so the answer has to follow the clock directly. At
        // 1.2 the first voice (0 to 1) is over and the second (0.5 to 1.5) still sounds.
        Assert.False(output.IsPlaying(first));
        Assert.True(output.IsPlaying(second));

        output.Stop(first); // already over: nothing happens
        Assert.True(output.IsPlaying(second));
        _now = 1.5;
        Assert.False(output.IsPlaying(second));
    }

    [Fact]
    public void A_paused_voice_is_not_playing_and_its_time_stands_still()
    {
        using var output = Output();
        var voice = output.Play(Second, 1f, loop: false);
        _now = 0.4;
        output.Pause(voice);
        Assert.False(output.IsPlaying(voice));

        _now = 3;
        output.Update();
        output.Resume(voice);
        Assert.True(output.IsPlaying(voice));
        // 0.4 s were played before the pause, so 0.6 s remain and the voice ends at 3 + 0.6 = 3.6.
        _now = 3.59;
        Assert.True(output.IsPlaying(voice));
        _now = 3.6;
        Assert.False(output.IsPlaying(voice));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volumes_are_clamped_to_0_to_1(float asked, float kept)
    {
        using var output = Output();
        var voice = output.Play(Second, asked, loop: false);
        Assert.Equal(kept, output.VolumeOf(voice));
        // Halving 2.5 gives 1.25, which is still clamped to 1, and half of NaN stays NaN and
        // becomes 0.
        output.SetVolume(voice, asked * 0.5f);
        Assert.Equal(VolumeOf(asked * 0.5f), output.VolumeOf(voice));
    }

    [Fact]
    public void No_voice_and_empty_clips_do_nothing()
    {
        using var output = Output();
        Assert.Equal(AudioVoice.None, output.Play(new AudioClip("Empty", 44100, [], false), 1f, false));
        Assert.False(output.IsPlaying(AudioVoice.None));
        output.Stop(AudioVoice.None);
        output.SetVolume(AudioVoice.None, 1f);
        output.Resume(AudioVoice.None);
        Assert.Null(output.ClipOf(AudioVoice.None));
        Assert.False(output.IsAudible);
    }

    [Fact]
    public void Stop_all_silences_every_voice()
    {
        using var output = Output();
        var a = output.Play(Second, 1f, loop: true);
        var b = output.Play(Second, 1f, loop: false);
        output.StopAll();
        Assert.False(output.IsPlaying(a));
        Assert.False(output.IsPlaying(b));
        // Stopping everything must leave the output usable for new voices.
        Assert.True(output.IsPlaying(output.Play(Second, 1f, loop: false)));
    }

    /// <summary>
    /// Math.Clamp passes NaN through, so it needs its own case.
    /// </summary>
    private static float VolumeOf(float asked) => float.IsNaN(asked) ? 0f : Math.Clamp(asked, 0f, 1f);
}
