/*
 * Checks the sound that ClipSynthesizer makes from recipes, and the note names that recipes use
 * for pitches. Pitch is measured by counting upward zero crossings in a stretch of the clip,
 * loudness by its largest sample. Recipes are written as YAML and read through
 * AudioTestContent.Recipe, so a reading error fails the test before anything is synthesised.
 */
using FuseTown.Host.Audio;
namespace FuseTown.Host.Tests.Audio;

public sealed class ClipSynthesizerTests
{
    [Theory]
    [InlineData("sine", 440)]
    [InlineData("square", 440)]
    [InlineData("saw", 220)]
    [InlineData("triangle", 880)]
    [InlineData("sine", "A3")]
    public void Oscillators_sound_at_their_frequency(string wave, object frequency)
    {
        var clip = ClipSynthesizer.Synthesize(AudioTestContent.Recipe(
            $"clips:\n  T:\n    length: 1\n    layers:\n      - {{ wave: {wave}, frequency: {frequency} }}\n", "T"));
        // The only text case is A3, which is 220 Hz. Over the 0.8 s measured, one crossing more or
        // less changes the result by 1.25 Hz, so a tolerance of 3 allows for two.
        double expected = frequency is string ? 220 : Convert.ToDouble(frequency, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(AudioTestContent.CrossingsPerSecond(clip, 0.1, 0.9), expected - 3, expected + 3);
    }

    [Fact]
    public void A_glide_moves_the_pitch_between_its_points()
    {
        // In the windows of 0.1 s used below, one crossing counts for 10 Hz, which is why the
        // limits are wide.
        var clip = ClipSynthesizer.Synthesize(AudioTestContent.Recipe(
            "clips:\n  T:\n    length: 1\n    layers:\n      - { wave: sine, frequency: [[0, 200], [1, 800]] }\n", "T"));

        // Geometric glide: halfway through it sits at 400 Hz, not 500.
        Assert.InRange(AudioTestContent.CrossingsPerSecond(clip, 0.45, 0.55), 380, 420);
        Assert.True(AudioTestContent.CrossingsPerSecond(clip, 0.85, 0.95) > 700);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(1.0)]
    public void The_mix_is_scaled_to_the_recipe_peak_whatever_the_layer_volumes(double peak)
    {
        var clip = ClipSynthesizer.Synthesize(AudioTestContent.Recipe(
            $"clips:\n  T:\n    length: 0.5\n    peak: {peak}\n    layers:\n      - {{ wave: saw, frequency: 300, volume: 6 }}\n      - {{ wave: square, frequency: 301, volume: 6 }}\n", "T"));
        // The peak must be exact, including the rounding: 0.5 gives 16383.5, which Math.Round
        // takes to the even 16384, and 1.0 gives 32767.
        Assert.Equal((int)Math.Round(peak * 32767), AudioTestContent.Peak(clip.Samples));
    }

    [Fact]
    public void A_loop_carries_its_last_notes_tail_into_its_start()
    {
        const string yaml = """
            instruments:
              ring: [{ wave: sine, envelope: [0.01, 0.1, 0.8, 0.5] }]
            clips:
              L:
                loop: true
                tempo: 120
                tracks:
                  - { instrument: ring, notes: "R:3 A4:1", gate: 1 }
            """;
        var clip = ClipSynthesizer.Synthesize(AudioTestContent.Recipe(yaml, "L"));
        // At 120 beats a minute the 4 beats last 2 s, and the release adds nothing to the length
        // of a loop.
        Assert.Equal(2 * 44100, clip.Samples.Length);

        // The note is held to the very end; its 0.5 s release sounds in the first half second.
        Assert.True(AudioTestContent.Peak(clip.Samples[..(int)(0.2 * 44100)]) > 5000);
        // The carried release has ended by 0.5 s and the note starts at 1.5 s, so the stretch
        // between must be exactly silent.
        Assert.Equal(0, AudioTestContent.Peak(clip.Samples[(int)(0.6 * 44100)..(int)(1.4 * 44100)]));
        // The jump from the last sample back to the first may not exceed the largest step inside
        // the clip, or the loop would click each time it starts over.
        int largestStep = 0;
        for (int i = 1; i < clip.Samples.Length; i++)
        {
            largestStep = Math.Max(largestStep, Math.Abs(clip.Samples[i] - clip.Samples[i - 1]));
        }

        Assert.True(Math.Abs(clip.Samples[0] - clip.Samples[^1]) <= largestStep);
    }

    [Fact]
    public void Shorter_tracks_repeat_and_a_one_shot_tune_leaves_its_tail_to_ring()
    {
        const string yaml = """
            instruments:
              tick: [{ wave: sine, frequency: 1000, envelope: [0.001, 0.02, 0, 0.01], length: 0.02 }]
              hold: [{ wave: sine, volume: 0.2, envelope: [0.01, 0.1, 0.8, 0.05] }]
            clips:
              T:
                tempo: 60
                tail: 1
                tracks:
                  - { instrument: hold, notes: "C4:4" }
                  - { instrument: tick, pattern: "x", step: 1 }
            """;
        // At 60 beats a minute, the held note gives 4 s and the tail 1 s. The tick track is one
        // beat long and has to repeat four times to fill the tune.
        var recipe = AudioTestContent.Recipe(yaml, "T");
        Assert.Equal(5.0, recipe.Length, 6);
        var clip = ClipSynthesizer.Synthesize(recipe);

        // Ticks at 0, 1, 2 and 3 s; none in the tail after the tune's 4 beats.
        int ticks = 0;
        for (int second = 0; second < 5; second++)
        {
            // The window of 14 ms lies inside the tick. The 1000 Hz tick crosses about 1000 times
            // per second, while the quieter held C4 alone stays near 262, so 500 tells them apart.
            if (AudioTestContent.CrossingsPerSecond(clip, second + 0.001, second + 0.015) > 500)
            {
                ticks++;
            }
        }

        Assert.Equal(4, ticks);
    }

    [Fact]
    public void A_recipe_that_makes_no_sound_is_refused()
    {
        // A volume of 0 is valid for the reader, so the refusal must come from Synthesize, where
        // there is no sound to scale to the peak.
        var recipe = AudioTestContent.Recipe("clips:\n  Quiet:\n    length: 0.2\n    layers:\n      - { wave: noise, volume: 0 }\n", "Quiet");
        var e = Assert.Throws<ClipRecipeException>(() => ClipSynthesizer.Synthesize(recipe));
        Assert.Contains("\"Quiet\"", e.Message, StringComparison.Ordinal);
        Assert.Contains("silence", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pitches are counted in semitones from A4 at 440 Hz: C4 lies 9 below, so 440 times 2 to the
    /// power -9/12 gives 261.6256. The last case shows that small letters and octave -1 are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.6256)]
    [InlineData("F#3", 184.9972)]
    [InlineData("Bb5", 932.3275)]
    [InlineData("c-1", 8.1758)]
    public void Note_names_give_equal_tempered_pitches(string name, double hz)
    {
        Assert.True(NoteNames.TryFrequency(name, out double f));
        Assert.Equal(hz, f, 3);
    }

    /// <summary>
    /// H is not a note letter here, C and C# lack an octave, C10 has an octave of two digits and x
    /// is no accidental. Empty text must give false and not throw.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#")]
    [InlineData("C10")]
    [InlineData("")]
    [InlineData("Cx4")]
    public void Other_texts_are_not_notes(string name)
    {
        Assert.False(NoteNames.TryFrequency(name, out _));
    }
}
