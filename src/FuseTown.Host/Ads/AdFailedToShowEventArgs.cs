namespace FuseTown.Host.Ads;

/// <summary>Why a show did not happen.</summary>
public sealed class AdFailedToShowEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}
