/*
 * Exercises the sound manager: its master, music and effects switches, its volumes, its two
 * channels and the setting it keeps in the preference store. The first use of
 * SoundManager.Instance in a test brings the manager to life, so a stored setting has to be
 * written before that. Tests then play short clips, move the headless clock and look at the
 * channels to see what is really sounding. The last test destroys the manager and checks that menu
 * code copes with having none.
 */
using FuseTown.Game.Audio;
using FuseTown.Game.Menus;
using FuseTown.Host.Audio;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Storage;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Audio;

public sealed class SoundManagerTests
{
    // Short clips made here, so the tests time them exactly.
    private static readonly SoundClip Tune = SoundClip.Of(new AudioClip("tune", 1000, new short[2000], true));
    /// <summary>
    /// At 1000 samples a second, 300 samples last 0.3 seconds and do not loop, while the 2000
    /// samples of the tune last 2 seconds and do. The run times in the tests below are chosen
    /// around these lengths.
    /// </summary>
    private static readonly SoundClip Beep = SoundClip.Of(new AudioClip("beep", 1000, new short[300], false));

    [Fact]
    public void A_fresh_install_starts_with_every_switch_on_and_two_named_channels_on_one_persistent_object()
    {
        using var game = new GameTestHost();

        var sound = SoundManager.Instance!;

        Assert.True(sound.EnableSounds);
        Assert.True(sound.MusicEnabled);
        Assert.True(sound.EffectsEnabled);
        Assert.Equal("(singleton) SoundManager", sound.SceneObject.Name);
        Assert.True(sound.SceneObject.IsPersistent);
        // The order matters: the foreground channel is added first, and the next check relies on
        // finding it at index 0.
        Assert.Equal(["(AudioSource)FG", "(AudioSource)BG"], sound.SceneObject.GetComponents<AudioChannel>().Select(c => c.ChannelName));
        Assert.Same(sound.ForegroundChannel, sound.SceneObject.GetComponents<AudioChannel>()[0]);
        Assert.Same(sound, SoundManager.Instance);
    }

    [Theory]
    [InlineData("False", false)]
    [InlineData("false", false)]
    [InlineData(" True ", true)]
    [InlineData("TRUE", true)]
    public void The_master_switch_is_read_from_the_store_in_any_letter_case_and_leaves_the_channels_on(string stored, bool on)
    {
        using var game = new GameTestHost();
        // Written before the first use of Instance, because the manager takes the setting while it
        // is being set up.
        game.Prefs.SetString(SoundManager.SoundSettingsKey, stored);

        var sound = SoundManager.Instance!;

        Assert.Equal(on, sound.EnableSounds);
        // The stored switch guards the play calls; it does not turn the channels off. With "False"
        // stored, EnableSounds is false and both channels are still enabled.
        Assert.True(sound.BackgroundChannel!.Enabled);
        Assert.True(sound.ForegroundChannel!.Enabled);
        Assert.Empty(game.LogSink.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("yes")]
    [InlineData("")]
    [InlineData("Tru e")]
    public void A_stored_value_that_is_not_a_boolean_is_reported_and_sound_stays_on(string stored)
    {
        using var game = new GameTestHost();
        game.Prefs.SetString(SoundManager.SoundSettingsKey, stored);

        var sound = SoundManager.Instance!;

        // An unreadable value falls back to on. Blanks around the word are accepted, as " True "
        // shows in the test above, but a blank inside it, as in "Tru e", is not.
        Assert.True(sound.EnableSounds);
        Assert.NotNull(sound.ForegroundChannel);
        Assert.NotNull(sound.BackgroundChannel);
        Assert.Contains(game.LogSink.Messages(LogLevel.Error), m => m.Contains(SoundManager.SoundSettingsKey, StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_master_switch_stored_off_the_guarded_plays_are_silent_but_the_looping_effect_still_plays()
    {
        using var game = new GameTestHost();
        game.Prefs.SetString(SoundManager.SoundSettingsKey, "False");
        var sound = SoundManager.Instance!;

        sound.PlayEffect(Beep);
        sound.PlayVocal(Beep);
        sound.PlayBackgroundMusic(Tune);
        Assert.False(sound.IsEffectsPlaying());
        Assert.False(sound.BackgroundChannel!.IsPlaying);

        // The overload with the loop argument does not look at the master switch, unlike the three
        // calls above.
        sound.PlayEffect(Beep, true);
        // One second is longer than the 0.3 second beep, so it can only still be playing because
        // it loops.
        game.Headless.RunFor(1);
        Assert.True(sound.IsEffectsPlaying());
        Assert.True(sound.ForegroundChannel!.Loop);
    }

    [Fact]
    public void Music_off_silences_only_the_music_and_master_on_brings_it_back()
    {
        using var game = new GameTestHost();
        var sound = SoundManager.Instance!;
        sound.PlayBackgroundMusic(Tune);

        // Turning music off acts on the background channel alone, so the beep started next is
        // heard and the master switch still reads on.
        sound.MusicEnabled = false;
        sound.PlayEffect(Beep);

        Assert.False(sound.BackgroundChannel!.IsPlaying);
        Assert.True(sound.IsEffectsPlaying());
        Assert.True(sound.EnableSounds);

        // The master switch is already on, yet setting it again has an effect: the background
        // channel is enabled and plays again. MusicEnabled keeps its false, so the flag and the
        // channel may disagree after this.
        sound.EnableSounds = true;
        Assert.True(sound.BackgroundChannel.Enabled);
        Assert.True(sound.BackgroundChannel.IsPlaying);
        Assert.False(sound.MusicEnabled);
    }

    [Fact]
    public void Effects_off_silences_the_effects_and_the_music_goes_on()
    {
        using var game = new GameTestHost();
        var sound = SoundManager.Instance!;
        sound.PlayBackgroundMusic(Tune);
        sound.PlayEffect(Beep);

        sound.EffectsEnabled = false;
        // Played again after the switch is off, to show that it blocks new effects as well as
        // stopping the running one.
        sound.PlayEffect(Beep);

        Assert.False(sound.IsEffectsPlaying());
        Assert.True(sound.BackgroundChannel!.IsPlaying);
        Assert.True(sound.EnableSounds);
    }

    [Theory]
    [InlineData(2.5f, 2.5f, 1f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0.4f, 0.4f, 0.4f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void Volumes_are_recorded_never_below_zero_and_the_channels_get_them_clamped(float requested, float recorded, float channel)
    {
        using var game = new GameTestHost();
        var sound = SoundManager.Instance!;

        // The property and the channel are compared separately. For 2.5 the manager records 2.5
        // and the channel gets 1; for -1 or NaN both end at 0.
        sound.EffectsVolume = requested;
        sound.MusicVolume = requested;

        Assert.Equal(recorded, sound.EffectsVolume);
        Assert.Equal(recorded, sound.MusicVolume);
        Assert.Equal(channel, sound.ForegroundChannel!.Volume);
        Assert.Equal(channel, sound.BackgroundChannel!.Volume);
    }

    [Fact]
    public void Music_restarts_from_the_start_loops_and_StopEffect_stops_the_effects_whatever_clip_it_names()
    {
        using var game = new GameTestHost();
        var sound = SoundManager.Instance!;
        var music = sound.BackgroundChannel!;

        sound.PlayBackgroundMusic(Tune);
        // Five seconds run past the end of the 2 second tune, so music still playing here has
        // looped.
        game.Headless.RunFor(5);
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);

        sound.PlayEffect(Beep);
        sound.PlayEffect(Beep);
        // Even a null clip stops the foreground channel, since the argument does not select what
        // is stopped.
        sound.StopEffect(null);
        Assert.False(sound.IsEffectsPlaying());

        sound.PlayEffect(Beep);
        // Half a second outlasts the 0.3 second beep, so a plain effect ends by itself.
        game.Headless.RunFor(0.5);
        Assert.False(sound.IsEffectsPlaying());
    }

    [Fact]
    public void Play_needs_a_default_clip()
    {
        using var game = new GameTestHost();
        var sound = SoundManager.Instance!;

        sound.Play();
        // The expected text ends in a blank, and the comparison is exact.
        Assert.Contains("Default Audio Clip is required for SoundManager ", game.LogSink.Messages(LogLevel.Warning));
        Assert.False(sound.BackgroundChannel!.IsPlaying);

        sound.DefaultBGClip = Tune;
        sound.Play();
        Assert.True(sound.BackgroundChannel.IsPlaying);
        Assert.Equal("tune", sound.BackgroundChannel.Clip?.Name);
    }

    [Theory]
    [InlineData(true, "True")]
    [InlineData(false, "False")]
    public void PersistSetting_stores_the_master_switch_and_writes_it_to_disk(bool on, string stored)
    {
        using var game = new GameTestHost();
        var sound = SoundManager.Instance!;
        // Set explicitly for both cases, because a fresh manager is already on and the stored text
        // must come from the current value.
        sound.EnableSounds = on;

        sound.PersistSetting();

        Assert.Equal(stored, game.Prefs.GetString(SoundManager.SoundSettingsKey));
        // The file is read directly, which shows that PersistSetting flushed the store and did not
        // only change it in memory.
        Assert.Contains(stored, File.ReadAllText(Path.Combine(game.DataDir, "prefs.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void After_the_sound_manager_is_destroyed_callers_get_none_and_the_menus_skip_their_sounds()
    {
        using var game = new GameTestHost();
        SoundManager.Instance!.SceneObject.Destroy();
        game.Headless.RunFrames(1);

        Assert.Null(SoundManager.Instance);
        // Passes when it does not throw: the menu helper has to accept that Instance is null.
        MenuSounds.Click();
        // The click must not bring a new manager into being either.
        Assert.Empty(game.Host.FindObjectsOfType<SoundManager>());
    }
}
