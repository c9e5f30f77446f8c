namespace FuseTown.Host.Replay;

/// <summary>A replay file that cannot be read: not one, a later version, cut short or damaged.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException()
    {
    }

    public ReplayFormatException(string message)
        : base(message)
    {
    }

    public ReplayFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
