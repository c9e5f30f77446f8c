namespace FuseTown.Host.Desktop.Fonts;

/// <summary>The embedded font assembly is missing or cannot be read.</summary>
public sealed class FontSourceException : Exception
{
    public FontSourceException()
    {
    }

    public FontSourceException(string message)
        : base(message)
    {
    }

    public FontSourceException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
