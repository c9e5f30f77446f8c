/*
 * Holds the synthesised clips to the names a regular expression reads out of sounds.yaml, and to
 * figures measured on their samples: rate, peak, length, the join of a loop and the quiet ends of
 * a one-shot. The clips come from AudioTestContent, which makes them once and shares them, so a
 * test must not change their samples. The last test synthesises two recipes again and compares
 * them with the shared clips.
 */
using System.Text.RegularExpressions;
using FuseTown.Host.Audio;
namespace FuseTown.Host.Tests.Audio;

/// <summary>The clips the game ships, synthesised from content/audio/clips.yaml.</summary>
public sealed class ShippedClipTests
{
    /// <summary>The catalogue: every recipe content/assets/sounds.yaml names, in its order.</summary>
    private static readonly string[] Catalogue =
        [.. File.ReadLines(Path.Combine(AudioTestContent.ContentDir, "assets", "sounds.yaml"))
            .Select(line => Regex.Match(line, @"\brecipe:\s*(\w+)")).Where(m => m.Success).Select(m => m.Groups[1].Value)];

    /// <summary>
    /// One case per catalogue name, so a recipe added to sounds.yaml is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> CatalogueNames => new(Catalogue);

    [Fact]
    public void The_file_holds_exactly_the_catalogue()
    {
        // An empty catalogue would equal an empty library, so that is ruled out first. Both sides
        // are then sorted, because only the names matter; a name listed twice fails, since the
        // library's keys are unique.
        Assert.NotEmpty(Catalogue);
        Assert.Equal(Catalogue.Order(), AudioTestContent.Clips.Keys.Order());
    }

    [Theory]
    [MemberData(nameof(CatalogueNames))]
    public void Every_clip_is_mono_pcm_at_44100_normalised_without_clipping(string name)
    {
        var clip = AudioTestContent.Clips[name];
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        // Full scale is 32767, so a sample of -32768 gives slightly more than 1.0 and fails as
        // clipped.
        double peak = AudioTestContent.Peak(clip.Samples) / 32767.0;
        Assert.InRange(peak, 0.3001, 1.0);
    }

    /// <summary>
    /// Lengths are kept as sums to show how they come about: 32 * 60 / 126.0 is about 15.238 s, or
    /// 672000 samples, and (5 * 60 / 150.0) + 1.0 is 3 s, or 132300 samples.
    /// </summary>
    [Theory]
    [InlineData("MainMenuClip", 32 * 60 / 126.0)]
    [InlineData("LevelSelectionClip", 32 * 60 / 140.0)]
    [InlineData("GamePlayClip", 32 * 60 / 150.0)]
    [InlineData("LevelSuccessClip", (5 * 60 / 150.0) + 1.0)]
    [InlineData("LevelFailedClip", (6 * 60 / 100.0) + 0.6)]
    [InlineData("AchievementUnlockedClip", (2 * 60 / 150.0) + 1.0)]
    [InlineData("Explosion", 2.4)]
    [InlineData("FireWork", 3.0)]
    [InlineData("Door", 1.3)]
    [InlineData("FireIgnit", 2.5)]
    [InlineData("GenericButtonClip", 0.09)]
    [InlineData("CloseButtonClip", 0.12)]
    [InlineData("PlayButtonClick", 0.2)]
    public void Lengths_are_as_designed(string name, double seconds)
    {
        var clip = AudioTestContent.Clips[name];
        Assert.Equal((int)Math.Round(seconds * 44100), clip.Samples.Length);
        Assert.Equal(seconds, clip.Length, 3);
    }

    [Theory]
    [InlineData("MainMenuClip")]
    [InlineData("LevelSelectionClip")]
    [InlineData("GamePlayClip")]
    public void Music_loops_last_8_to_16_seconds_and_join_without_a_jump(string name)
    {
        var clip = AudioTestContent.Clips[name];
        Assert.True(clip.Loop);
        Assert.InRange(clip.Length, 8f, 16f);

        var s = clip.Samples;
        // Steps between neighbours inside the clip; the step from the last sample back to the
        // first is measured apart, as the seam.
        var steps = new int[s.Length - 1];
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i] = Math.Abs(s[i + 1] - s[i]);
        }

        // Sorted so that the entry 99% of the way along is the 99th percentile; a few sharp
        // attacks at the top then cannot loosen the limit.
        Array.Sort(steps);
        int seam = Math.Abs(s[0] - s[^1]);

        // The step across the seam is no bigger than the steps the music itself takes.
        Assert.True(seam <= steps[(int)(steps.Length * 0.99)], $"{name}: seam step {seam}, 99th percentile step {steps[(int)(steps.Length * 0.99)]}");
    }

    [Theory]
    [InlineData("Explosion")]
    [InlineData("FireWork")]
    [InlineData("Door")]
    [InlineData("FireIgnit")]
    [InlineData("GenericButtonClip")]
    [InlineData("CloseButtonClip")]
    [InlineData("PlayButtonClick")]
    [InlineData("LevelSuccessClip")]
    [InlineData("LevelFailedClip")]
    [InlineData("AchievementUnlockedClip")]
    public void One_shots_start_and_end_at_silence_and_fade_out(string name)
    {
        var clip = AudioTestContent.Clips[name];
        Assert.False(clip.Loop);
        Assert.Equal(0, clip.Samples[0]);
        Assert.Equal(0, clip.Samples[^1]);

        // The last 2 ms are quiet: the clip was faded, not cut mid-sound.
        int tail = clip.SampleRate / 500;
        // At 44100 Hz the tail is 88 samples, and none may go beyond 6553, a fifth of full scale.
        Assert.True(AudioTestContent.Peak(clip.Samples[^tail..]) <= 0.2 * 32767);
    }

    [Fact]
    public void Synthesis_is_deterministic()
    {
        var recipes = ClipLibrary.ReadRecipes(AudioTestContent.ContentDir, out var errors);
        Assert.Empty(errors);
        // One one-shot and one music loop are made again, and each must match its shared clip
        // sample for sample.
        foreach (var recipe in recipes.Where(r => r.Name is "FireIgnit" or "GamePlayClip"))
        {
            Assert.Equal(AudioTestContent.Clips[recipe.Name].Samples, ClipSynthesizer.Synthesize(recipe).Samples);
        }
    }
}
