using FuseTown.Host.Desktop.Fonts;
namespace FuseTown.Host.Tests.Audio;

// Lives with the audio tests because the fonts ship from the same host work; nothing here touches raylib.
public sealed class FontSourceTests
{
    [Fact]
    public void Both_faces_extract_as_font_files()
    {
        byte[] regular = FontSource.Regular;
        byte[] bold = FontSource.Bold;

        Assert.True(IsSfnt(regular), "Regular does not start with a TrueType/OpenType signature");
        Assert.True(IsSfnt(bold), "Bold does not start with a TrueType/OpenType signature");
        Assert.True(regular.Length > 100_000);
        Assert.NotEqual(regular, bold);
        Assert.Contains(FontSource.RegularAsset, FontSource.AssetPaths);
        Assert.Contains(FontSource.BoldAsset, FontSource.AssetPaths);
    }

    [Fact]
    public void An_unknown_asset_names_what_there_is()
    {
        var e = Assert.Throws<FontSourceException>(() => FontSource.Get("/Assets/Comic-Sans.ttf"));
        Assert.Contains("/Assets/Comic-Sans.ttf", e.Message, StringComparison.Ordinal);
        Assert.Contains(FontSource.RegularAsset, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(4096)]
    public void Bytes_that_are_not_an_assembly_are_refused(int length)
    {
        var junk = new byte[length];
        new Random(length).NextBytes(junk);
        Assert.Throws<FontSourceException>(() => FontSource.ReadAssets(junk));
    }

    private static bool IsSfnt(byte[] font) =>
        font.Length > 12 && (font.AsSpan(0, 4).SequenceEqual(new byte[] { 0, 1, 0, 0 }) || font.AsSpan(0, 4).SequenceEqual("OTTO"u8) || font.AsSpan(0, 4).SequenceEqual("true"u8));
}
