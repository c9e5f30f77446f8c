using FuseTown.Host.Scenes;

namespace FuseTown.Host.Desktop.Fonts;

/// <summary>The Inter faces, read from the TTF files in the content folder's <c>fonts/</c>.</summary>
public static class FontSource
{
    /// <summary>The plain face, for body text.</summary>
    public const string RegularAsset = "Inter-Regular.ttf";

    /// <summary>The display face, for titles and buttons.</summary>
    public const string BoldAsset = "Inter-Bold.ttf";

    /// <summary>Inter Regular as TTF bytes.</summary>
    public static byte[] Regular => Get(RegularAsset);

    /// <summary>Inter Bold as TTF bytes.</summary>
    public static byte[] Bold => Get(BoldAsset);

    /// <summary>The bytes of one font file in the game's content folder.</summary>
    /// <exception cref="FontSourceException">the file is missing or cannot be read.</exception>
    public static byte[] Get(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        string dir;
        try
        {
            dir = Path.Combine(ContentLibrary.FindContentDir(), "fonts");
        }
        catch (DirectoryNotFoundException e)
        {
            throw new FontSourceException(e.Message, e);
        }

        return Read(dir, fileName);
    }

    /// <summary>The bytes of a font file in <paramref name="dir"/>; the name may not leave the folder.</summary>
    internal static byte[] Read(string dir, string fileName)
    {
        if (fileName.Length == 0 || Path.GetFileName(fileName) != fileName)
        {
            throw new FontSourceException($"\"{fileName}\" is not a font file name.");
        }

        var path = Path.Combine(dir, fileName);
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < 12)
            {
                throw new FontSourceException($"The font file {path} is {bytes.Length} bytes long, too short for a font.");
            }

            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FontSourceException($"The font file {path} cannot be read: {e.Message}", e);
        }
    }
}
