/*
 * Checks the font loader from three sides: the regular and bold faces load as real font files with
 * their licence beside them, a bad name fails with an error that contains it, and a file holding
 * nothing but a signature is refused. The last test reads from a temporary folder that it deletes
 * even when an assertion fails.
 */
using FuseTown.Host.Desktop.Fonts;
using FuseTown.Host.Scenes;
namespace FuseTown.Host.Tests.Audio;

// Lives with the audio tests because the fonts ship from the same host work; nothing here touches raylib.
public sealed class FontSourceTests
{
    [Fact]
    public void Both_faces_load_as_font_files_from_the_content_folder()
    {
        byte[] regular = FontSource.Regular;
        byte[] bold = FontSource.Bold;

        Assert.True(IsSfnt(regular), "Regular does not start with a TrueType/OpenType signature");
        Assert.True(IsSfnt(bold), "Bold does not start with a TrueType/OpenType signature");
        Assert.True(regular.Length > 100_000);
        // Compares contents, so it fails if both properties serve the same file.
        Assert.NotEqual(regular, bold);

        // The licence travels with the faces.
        var ofl = File.ReadAllText(Path.Combine(ContentLibrary.FindContentDir(), "fonts", "OFL.txt"));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", ofl, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Comic-Sans.ttf")]
    [InlineData("../scenes/MainMenu.yaml")]
    [InlineData("")]
    public void A_missing_or_outside_file_is_a_font_error_naming_it(string name)
    {
        var e = Assert.Throws<FontSourceException>(() => FontSource.Get(name));
        Assert.Contains(name, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_truncated_file_is_refused()
    {
        var dir = Directory.CreateTempSubdirectory("fusetown-fonts").FullName;
        try
        {
            // These four bytes pass as a TrueType signature, so the refusal has to come from the
            // length.
            File.WriteAllBytes(Path.Combine(dir, "Short.ttf"), [0, 1, 0, 0]);
            var e = Assert.Throws<FontSourceException>(() => FontSource.Read(dir, "Short.ttf"));
            Assert.Contains("too short", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The length is tested first, so the four-byte slices can't run past the end of a short array.
    /// </summary>
    private static bool IsSfnt(byte[] font) =>
        font.Length > 12 && (font.AsSpan(0, 4).SequenceEqual(new byte[] { 0, 1, 0, 0 }) || font.AsSpan(0, 4).SequenceEqual("OTTO"u8) || font.AsSpan(0, 4).SequenceEqual("true"u8));
}
