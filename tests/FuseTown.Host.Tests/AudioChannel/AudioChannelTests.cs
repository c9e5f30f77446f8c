/*
 * Runs an audio channel on a headless host whose audio service plays into a silent output, so
 * tests can count voices and read their volumes. The constructor sets up host, service and output
 * first and then adds the channel to a new scene object. Each test acts on the channel, moves the
 * host's clock with RunFor or RunFrames where time matters, and compares the channel's own flags
 * with the voices in `_output`.
 */
using FuseTown.Host.Audio;
using FuseTown.Host.Headless;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;
using FuseTown.Host.Time;
namespace FuseTown.Host.Tests.Channels;

public sealed class AudioChannelTests : IDisposable
{
    /// <summary>
    /// 500 samples at 1000 Hz last 0.5 s; `Tune` below lasts a full second.
    /// </summary>
    private static readonly AudioClip Half = new("half", 1000, new short[500], Loop: false);
    private static readonly AudioClip Tune = new("tune", 1000, new short[1000], Loop: true);

    private readonly HeadlessHost _headless;
    private readonly SilentAudioOutput _output;
    private readonly AudioChannel _channel;

    public AudioChannelTests()
    {
        // The folder is not created here: these tests load no scene and need no files from it.
        var content = new ContentLibrary(Path.Combine(Path.GetTempPath(), "fusetown-audio-channel-none"), [typeof(AudioChannel).Assembly]);
        // The output needs the host's clock and so is built inside the callback; this local
        // carries it out to the field.
        SilentAudioOutput? output = null;
        _headless = new HeadlessHost(content, configure: host =>
        {
            output = new SilentAudioOutput(() => host.Clock.RealTime);
            host.AddService(new AudioService(host, output));
        });
        _output = output!;
        // The scene object is handed no host, so it is created only after the headless host
        // exists.
        _channel = new SceneObject("Speaker").AddComponent<AudioChannel>();
    }

    public void Dispose() => _headless.Dispose();

    [Fact]
    public void Its_clip_plays_for_the_clips_length_and_a_looped_one_until_stopped()
    {
        _channel.Clip = Half;
        _channel.Play();
        _headless.RunFor(0.4);
        Assert.True(_channel.IsPlaying);
        // 0.4 + 0.2 = 0.6 s have now passed, more than the clip's 0.5 s.
        _headless.RunFor(0.2);
        Assert.False(_channel.IsPlaying);

        _channel.Clip = Tune;
        _channel.Loop = true;
        _channel.Play();
        // Ten times the length of the tune, so only looping can keep it playing.
        _headless.RunFor(10);
        Assert.True(_channel.IsClipPlaying);
        _channel.Stop();
        Assert.False(_channel.IsPlaying);
    }

    [Fact]
    public void Play_starts_the_clip_again_from_the_top_instead_of_adding_a_voice()
    {
        _channel.Clip = Half;
        _channel.Play();
        _headless.RunFor(0.3);
        _channel.Play();
        _headless.RunFor(0.3);

        // The first Play was 0.6 s ago and would be over; the second was 0.3 s ago. Still playing
        // therefore means the clip was restarted, and the single voice means the old one was
        // replaced.
        Assert.True(_channel.IsPlaying);
        Assert.Equal(1, _output.ActiveVoiceCount);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_clip_and_Stop_ends_them_all()
    {
        _channel.Clip = Tune;
        _channel.Loop = true;
        _channel.Play();
        _channel.PlayOneShot(Half);
        _channel.PlayOneShot(Half);
        _channel.PlayOneShot(Half);

        // One voice for the looping clip plus three for the one-shots, which leave `Clip`
        // untouched.
        Assert.Equal(4, _output.ActiveVoiceCount);
        Assert.Same(Tune, _channel.Clip);
        // Outlasts the 0.5 s one-shots, so only the loop is left.
        _headless.RunFor(0.6);
        Assert.Equal(1, _output.ActiveVoiceCount);

        _channel.PlayOneShot(Half);
        _channel.Stop();
        Assert.Equal(0, _output.ActiveVoiceCount);
        Assert.False(_channel.IsPlaying);
    }

    [Fact]
    public void A_one_shot_counts_as_playing_while_it_sounds()
    {
        _channel.PlayOneShot(Half);
        Assert.True(_channel.IsPlaying);
        // `IsPlaying` takes in one-shots, while `IsClipPlaying` looks at the channel's own clip
        // alone.
        Assert.False(_channel.IsClipPlaying);
        _headless.RunFor(0.6);
        Assert.False(_channel.IsPlaying);
    }

    [Theory]
    [InlineData(2.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Volume_is_clamped_and_reaches_what_already_plays(float requested, float expected)
    {
        _channel.Clip = Tune;
        _channel.Loop = true;
        _channel.Play();
        _channel.PlayOneShot(Half, 0.5f);
        // Collected before the volume changes, so the check below follows voices that were already
        // sounding.
        var voices = Voices();

        _channel.Volume = requested;

        Assert.Equal(expected, _channel.Volume);
        // A one-shot's own scale multiplies the channel volume after clamping: a request of 2.5
        // gives 1 for the clip and 0.5 for the one-shot. Sorting from high to low puts the clip
        // first.
        Assert.Equal([expected, expected * 0.5f], voices.Select(v => _output.VolumeOf(v)!.Value).Order().Reverse());
    }

    [Fact]
    public void Switched_off_it_falls_silent_ignores_plays_and_waits_for_the_next_play_once_back_on()
    {
        _channel.Clip = Tune;
        _channel.Loop = true;
        _channel.Play();
        _channel.PlayOneShot(Half);

        _channel.Enabled = false;
        Assert.False(_channel.IsPlaying);
        // Plays made while switched off are dropped, not queued: the channel is still silent after
        // it is enabled again.
        _channel.Play();
        _channel.PlayOneShot(Half);
        Assert.Equal(0, _output.ActiveVoiceCount);

        _channel.Enabled = true;
        Assert.False(_channel.IsPlaying);
        _channel.Play();
        Assert.True(_channel.IsPlaying);
    }

    [Fact]
    public void With_PlayOnEnable_switching_it_back_on_starts_its_clip_afresh()
    {
        _channel.PlayOnEnable = true;
        _channel.Clip = Tune;
        _channel.Loop = true;
        _channel.Play();

        // Here the whole object is switched off, not just the component. The single voice
        // afterwards shows that the clip was started once, with no old voice left beside it.
        _channel.SceneObject.SetActive(false);
        Assert.False(_channel.IsPlaying);
        _channel.SceneObject.SetActive(true);

        Assert.True(_channel.IsClipPlaying);
        Assert.Equal(1, _output.ActiveVoiceCount);
    }

    [Fact]
    public void Destroying_its_object_silences_it()
    {
        _channel.Clip = Tune;
        _channel.Loop = true;
        _channel.Play();

        _channel.SceneObject.Destroy();
        // Silence is required after one frame, not at the moment of the Destroy call.
        _headless.RunFrames(1);

        Assert.Equal(0, _output.ActiveVoiceCount);
    }

    [Fact]
    public void A_missing_clip_plays_nothing()
    {
        _channel.Play();
        _channel.PlayOneShot(null);

        Assert.False(_channel.IsPlaying);
        Assert.Equal(0, _output.ActiveVoiceCount);
    }

    [Fact]
    public void Swapping_the_output_stops_and_releases_the_old_one()
    {
        var service = _headless.Host.GetService<AudioService>()!;
        _channel.Clip = Tune;
        _channel.Loop = true;
        _channel.Play();
        using var next = new SilentAudioOutput(() => _headless.Host.Clock.RealTime);

        service.Output = next;
        // The tune is started again because its old voice ended with the old output; the new voice
        // has to land on `next`.
        _channel.Play();

        Assert.Equal(0, _output.ActiveVoiceCount);
        Assert.Equal(1, next.ActiveVoiceCount);
    }

    [Fact]
    public void A_host_without_an_audio_service_gets_a_silent_one_on_first_use()
    {
        var content = new ContentLibrary(Path.Combine(Path.GetTempPath(), "fusetown-audio-channel-none"), [typeof(AudioChannel).Assembly]);
        // No configure callback, so this host starts without the audio service that the other
        // tests register.
        using var bare = new HeadlessHost(content);
        var channel = new SceneObject("Speaker").AddComponent<AudioChannel>();

        channel.PlayOneShot(Half);

        var service = bare.Host.GetService<AudioService>();
        Assert.NotNull(service);
        Assert.False(service!.Output.IsAudible);
        Assert.True(channel.IsPlaying);
    }

    /// <summary>
    /// Finds the sounding voices by trying ids 1 to 99, which relies on the output giving out small
    /// positive ids. The list comes back in ascending id order.
    /// </summary>
    private List<AudioVoice> Voices()
    {
        var list = new List<AudioVoice>();
        for (long id = 1; id < 100; id++)
        {
            if (_output.IsPlaying(new AudioVoice(id)))
            {
                list.Add(new AudioVoice(id));
            }
        }

        return list;
    }
}
