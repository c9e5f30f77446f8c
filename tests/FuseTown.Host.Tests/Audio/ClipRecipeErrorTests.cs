/*
 * Checks the messages that bad clip recipes produce and how the two ways of loading treat them.
 * The reader collects errors in a list and still returns the good clips. ClipLibrary.Load turns
 * errors into an exception, while LoadOrReport logs them and carries on with what could be read.
 * The reader tests work on text alone; the loading tests use a content folder on disk.
 */
using FuseTown.Host.Audio;
namespace FuseTown.Host.Tests.Audio;

/// <summary>Bad recipes are refused with a message that names the file, the clip, the place and the line.</summary>
public sealed class ClipRecipeErrorTests
{
    private const string Instruments = """
        instruments:
          beep: [{ wave: sine }]
        clips:

        """;

    public static TheoryData<string, string, string> BadClips => new()
    {
        { "  Boom:\n    length: 1\n    layers:\n      - { wave: nosie }\n", "clip \"Boom\", layer 1: unknown wave \"nosie\"", "line 7" },
        { "  Boom:\n    length: 1\n    layers:\n      - { wave: noise, volumme: 2 }\n", "clip \"Boom\", layer 1: unknown key \"volumme\"", "line 7" },
        { "  Boom:\n    lenght: 1\n    layers:\n      - { wave: noise }\n", "clip \"Boom\": unknown key \"lenght\"", "line 5" },
        { "  Boom:\n    layers:\n      - { wave: noise }\n", "clip \"Boom\": an effect needs \"length\"", "line 5" },
        { "  Boom:\n    length: -2\n    layers:\n      - { wave: noise }\n", "clip \"Boom\": \"length\" must lie between", "line 5" },
        { "  Boom:\n    length: lots\n    layers:\n      - { wave: noise }\n", "clip \"Boom\": \"length\" must be a number, got \"lots\"", "line 5" },
        { "  Boom:\n    length: 1\n    layers:\n      - { wave: sine }\n", "clip \"Boom\", layer 1: a sine layer of an effect needs a \"frequency\"", "line 7" },
        { "  Boom:\n    length: 1\n    layers:\n      - { wave: sine, frequency: [[0, 100], [0, 200]] }\n", "the times of \"frequency\" must rise", "line 7" },
        { "  Boom:\n    length: 1\n    layers:\n      - { wave: sine, frequency: 100, envelope: [0.1, 0.1, 2, 0.1] }\n", "layer 1, envelope: \"sustain\" must lie between 0 and 1", "line 7" },
        { "  Tune:\n    tracks:\n      - { instrument: beep, notes: \"C4 H4 E4\" }\n", "clip \"Tune\", track 1, notes: \"H4\": \"H4\" is not a note name", "line 6" },
        { "  Tune:\n    tracks:\n      - { instrument: beep, notes: \"C4:x\" }\n", "\"C4:x\": the part after ':' must be a length in beats", "line 6" },
        { "  Tune:\n    tracks:\n      - { instrument: horn, notes: \"C4\" }\n", "clip \"Tune\", track 1: unknown instrument \"horn\" (known: beep)", "line 6" },
        { "  Tune:\n    tracks:\n      - { instrument: beep, pattern: \"x.y.\" }\n", "clip \"Tune\", track 1, pattern: 'y' in a pattern", "line 6" },
        { "  Tune:\n    tracks:\n      - { instrument: beep }\n", "clip \"Tune\", track 1: a track needs either \"notes\" or \"pattern\"", "line 6" },
        { "  Tune:\n    loop: true\n    tracks:\n      - { instrument: beep, notes: \"C4 D4 E4 F4\" }\n      - { instrument: beep, notes: \"C3:3\" }\n", "track 2 lasts 3 beats, which does not divide the tune's 4 beats evenly", "line 5" },
        { "  Tune:\n    loop: true\n    length: 3\n    tracks:\n      - { instrument: beep, notes: \"C4\" }\n", "a looping tune takes its length from its notes", "line 6" },
        { "  Tune:\n    loop: maybe\n    tracks:\n      - { instrument: beep, notes: \"C4\" }\n", "\"loop\" must be true or false, got \"maybe\"", "line 5" },
        { "  Empty:\n    length: 1\n", "clip \"Empty\": a clip needs \"layers\" or \"tracks\"", "line 5" },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void A_bad_clip_is_named_with_its_file_place_and_line(string clip, string message, string line)
    {
        // The good clip is indented like the bad one, so both are entries of the same clips
        // mapping.
        var recipes = ClipRecipeReader.Read(Instruments + clip + "  Fine:\n    length: 0.1\n    layers: [{ wave: noise }]\n", "content/audio/clips.yaml", out var errors);

        // Exactly one error is allowed: a single mistake must not cause further messages about the
        // same clip.
        string error = Assert.Single(errors);
        Assert.StartsWith("content/audio/clips.yaml: ", error, StringComparison.Ordinal);
        Assert.Contains(message, error, StringComparison.Ordinal);
        // The closing bracket is part of the comparison, so the line number must match in full and
        // end the message.
        Assert.EndsWith($"({line})", error, StringComparison.Ordinal);

        // The good clip beside it is still read.
        Assert.Equal("Fine", Assert.Single(recipes).Name);
    }

    /// <summary>
    /// These faults concern the file or its instruments, not one clip: a list where a mapping
    /// belongs, an unclosed brace, an unknown section, a list at the root and a value out of range.
    /// The message must be among the errors, but others may stand beside it.
    /// </summary>
    [Theory]
    [InlineData("clips: [a, b]\n", "no \"clips\" mapping")]
    [InlineData("clips:\n  A: { length: 1\n", "not valid YAML")]
    [InlineData("sounds:\n  A: {}\nclips: {}\n", "unknown top-level key \"sounds\"")]
    [InlineData("- 1\n- 2\n", "expected a mapping")]
    [InlineData("instruments:\n  lead: [{ wave: square, duty: 2 }]\nclips: {}\n", "instrument \"lead\", layer 1: \"duty\" must lie between 0.01 and 0.99")]
    public void A_broken_file_is_reported_not_thrown(string yaml, string message)
    {
        ClipRecipeReader.Read(yaml, "clips.yaml", out var errors);
        Assert.Contains(errors, e => e.StartsWith("clips.yaml: ", StringComparison.Ordinal) && e.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Load_throws_naming_file_and_clip_while_the_lenient_load_logs_and_keeps_the_good_clips()
    {
        using var content = new ContentScratch("clips:\n  Good:\n    length: 0.1\n    layers: [{ wave: noise }]\n  BadClipX7:\n    length: 0.1\n    layers: [{ wave: sqare, frequency: 100 }]\n");

        // The strict load refuses the whole folder because of one clip, although Good could be
        // read.
        var e = Assert.Throws<ClipRecipeException>(() => ClipLibrary.Load(content.Dir));
        Assert.Contains(Path.Combine(content.Dir, ClipLibrary.RecipeFile), e.Message, StringComparison.Ordinal);
        Assert.Contains("clip \"BadClipX7\", layer 1: unknown wave \"sqare\"", e.Message, StringComparison.Ordinal);

        // Opened only after the strict load, so the message found below comes from LoadOrReport.
        // The unusual clip name keeps messages of other tests from matching.
        using var log = new AudioLogCapture();
        var clips = ClipLibrary.LoadOrReport(content.Dir);
        Assert.Equal(["Good"], clips.Keys);
        Assert.Contains(log.Errors, m => m.Contains("\"BadClipX7\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_recipe_file_is_logged_and_gives_no_clips()
    {
        // The new Guid makes a folder name that does not exist and that no other test's log
        // message will contain.
        string dir = Path.Combine(Path.GetTempPath(), "fusetown-no-audio-" + Guid.NewGuid().ToString("N"));
        using var log = new AudioLogCapture();

        Assert.Empty(ClipLibrary.LoadOrReport(dir));
        Assert.Contains(log.Errors, m => m.Contains(dir, StringComparison.Ordinal) && m.Contains("cannot read the clip recipes", StringComparison.Ordinal));
    }

    [Fact]
    public void A_clip_defined_twice_is_an_error()
    {
        // The clips differ in length, so keeping either one silently would lose the other; the
        // load has to fail and name the key.
        using var content = new ContentScratch("clips:\n  Same:\n    length: 0.1\n    layers: [{ wave: noise }]\n  Same:\n    length: 0.2\n    layers: [{ wave: noise }]\n");
        var e = Assert.Throws<ClipRecipeException>(() => ClipLibrary.Load(content.Dir));
        Assert.Contains("Duplicate key Same", e.Message, StringComparison.Ordinal);
    }
}
