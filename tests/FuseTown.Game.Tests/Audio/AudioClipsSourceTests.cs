/*
 * Checks the menu's catalogue of sound clips, which reaches its clips by name through recipes.
 * Each test builds its own GameTestHost, loads a scene to bring a catalogue to life and then reads
 * AudioClipsSource.Instance, the host's own log or the sound manager. The tests cover the full set
 * of clips, which catalogue stays registered as scenes change, and a recipe name that leads
 * nowhere.
 */
using FuseTown.Game.Audio;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Tests.Audio;

public sealed class AudioClipsSourceTests
{
    [Fact]
    public void Every_clip_of_the_menu_catalogue_is_synthesised_from_the_recipes()
    {
        using var game = new GameTestHost();
        game.Headless.LoadScene("MainMenu");

        var catalogue = AudioClipsSource.Instance!;
        var clips = typeof(AudioClipsSource).GetFields().Where(f => f.FieldType == typeof(SoundClip)).ToList();

        // GetFields returns public fields only, so a clip added to or removed from the catalogue
        // changes this count and the number must follow.
        Assert.Equal(13, clips.Count);
        foreach (var field in clips)
        {
            var clip = ((SoundClip?)field.GetValue(catalogue))?.Clip;
            Assert.True(clip is { Length: > 0.05f }, field.Name + " has no clip");
            // The built clip carries the name of its field, so renaming one without the other
            // fails here.
            Assert.Equal(field.Name, clip!.Name);
        }

        Assert.True(catalogue.MainMenuClip!.Clip!.Loop);
        Assert.DoesNotContain(game.LogSink.Messages(LogLevel.Warning), m => m.Contains("SoundClip", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_catalogue_leaves_the_first_registered_and_lives_on_across_scene_loads()
    {
        using var game = new GameTestHost();
        game.Headless.LoadScene("MainMenu");
        var first = AudioClipsSource.Instance;

        var second = new SceneObject("Second").AddComponent<AudioClipsSource>();

        Assert.Same(first, AudioClipsSource.Instance);
        // Persistence is what carries the second catalogue through the scene load below, although
        // it was never the registered one.
        Assert.True(second.SceneObject.IsPersistent);
        game.Headless.LoadScene("LevelSelection");
        Assert.True(second.Exists());

        // The first one went with the main menu; the level grid's own catalogue takes over.
        Assert.False(first.Exists());
        Assert.True(AudioClipsSource.Instance.Exists());
        Assert.NotSame(second, AudioClipsSource.Instance);
    }

    [Fact]
    public void A_clip_asset_naming_no_recipe_plays_as_silence_with_one_warning()
    {
        using var game = new GameTestHost();
        var missing = new SoundClip { AssetName = "Kazoo", recipe = "NoSuchClip" };

        Assert.Null(missing.Clip);
        // Asked twice on purpose: with the play below that makes three uses of the clip, and only
        // one warning may come of them.
        Assert.Null(missing.Clip);
        SoundManager.Instance!.PlayEffect(missing);

        Assert.Single(game.LogSink.Messages(LogLevel.Warning), m => m.Contains("\"NoSuchClip\"", StringComparison.Ordinal) && m.StartsWith("Audio:", StringComparison.Ordinal));
        Assert.False(SoundManager.Instance.IsEffectsPlaying());
    }
}
