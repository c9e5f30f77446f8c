/*
 * Checks what the recipe reader makes of valid YAML and how a clip is laid out as a WAV image. The
 * first two tests go through AudioTestContent.Recipe, which also fails on any reader error, and
 * compare beats, pitches and glides with values worked out by hand. The last one skips recipes and
 * encodes a clip built from five samples.
 */
using System.Buffers.Binary;
using FuseTown.Host.Audio;

namespace FuseTown.Host.Tests.Audio;

public sealed class ClipRecipeReaderTests
{
    [Fact]
    public void Notes_read_as_pitches_and_beats_with_chords_rests_fractions_and_bars()
    {
        const string yaml = """
            instruments:
              beep: [{ wave: sine }]
            clips:
              T:
                tempo: 90
                tail: 0.5
                tracks:
                  - { instrument: beep, step: 0.5, octave: 1, notes: "A3 C4+E4:1 | R:1/3 G#2:2/3 Bb4:1.5" }
                  - { instrument: beep, step: 0.25, pattern: "x.o. |x..." }
            """;
        var recipe = AudioTestContent.Recipe(yaml, "T");
        var notes = recipe.Tracks[0].Notes;

        // A3 takes the step of 0.5, the chord runs from 0.5 to 1.5, the rest of 1/3 moves on to
        // 1.8333 without making a note, and G#2 ends at 2.5. Bb4 adds 1.5, giving 4 beats; the bar
        // sign takes no time.
        Assert.Equal([0.0, 0.5, 1.8333, 2.5], notes.Select(n => Math.Round(n.Beat, 4)));
        Assert.Equal(1.5, notes[3].Beats, 6);
        Assert.Equal(440.0, notes[0].Frequencies[0], 3);                 // A3, an octave up
        Assert.Equal([523.251, 659.255], notes[1].Frequencies.Select(f => Math.Round(f, 3)));
        Assert.Equal(2.0 / 3, notes[2].Beats, 6);
        Assert.Equal(4.0, recipe.Tracks[0].LengthBeats, 6);

        // Eight pattern signs of 0.25 beat make 2 beats. The x signs sound at full velocity and
        // the o at half; dots are silent, and the space and bar are not counted.
        var hits = recipe.Tracks[1].Notes;
        Assert.Equal([0.0, 0.5, 1.0], hits.Select(n => n.Beat));
        Assert.Equal([1.0, 0.5, 1.0], hits.Select(n => n.Velocity));
        Assert.Equal(2.0, recipe.Tracks[1].LengthBeats, 6);

        // A one-shot tune lasts its longest track's beats plus its tail; a loop has no tail.
        Assert.Equal((4 * 60 / 90.0) + 0.5, recipe.Length, 6);
    }

    [Fact]
    public void Glides_take_seconds_and_note_names()
    {
        var recipe = AudioTestContent.Recipe(
            "clips:\n  G:\n    length: 1\n    layers:\n      - { wave: sine, frequency: [[0, A4], [0.5, 880]], lowpass: 2000 }\n", "G");
        var layer = Assert.Single(recipe.Layers);
        Assert.Equal(440, layer.Frequency!.ValueAt(0), 6);
        // The glide is geometric: halfway from 440 to 880 Hz lies about 622 Hz, not 660. After its
        // last point it stays at 880.
        Assert.Equal(440 * Math.Sqrt(2), layer.Frequency.ValueAt(0.25), 6);
        Assert.Equal(880, layer.Frequency.ValueAt(3), 6);
        Assert.True(layer.Lowpass!.IsConstant);
    }

    [Fact]
    public void A_wav_image_carries_the_clip_as_16_bit_mono_pcm()
    {
        var clip = new AudioClip("W", 22050, [0, 1, -1, short.MaxValue, short.MinValue], Loop: false);
        byte[] wav = WavEncoder.Encode(clip);

        // A header of 44 bytes and five samples of 2 bytes make 54; the RIFF size leaves out the
        // first 8 and is 46.
        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt "u8.ToArray(), wav[8..16]);
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));      // channels
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));  // rate
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));     // bits
        Assert.Equal("data"u8.ToArray(), wav[36..40]);
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(clip.Samples, Enumerable.Range(0, 5).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + (2 * i)))));
    }
}
