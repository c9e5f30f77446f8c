namespace FuseTown.Host.Audio;

/// <summary>A clip recipe file or one of its clips is wrong; the message names the file, the clip and the line.</summary>
public sealed class ClipRecipeException : Exception
{
    public ClipRecipeException()
    {
    }

    public ClipRecipeException(string message)
        : base(message)
    {
    }

    public ClipRecipeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
