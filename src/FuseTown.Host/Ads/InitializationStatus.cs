namespace FuseTown.Host.Ads;

/// <summary>Handed to the completion callback of <see cref="MobileAds.Initialize"/>.</summary>
public sealed class InitializationStatus
{
    internal InitializationStatus(double completedAt)
    {
        CompletedAt = completedAt;
    }

    public bool IsComplete => true;

    /// <summary>Real time at which the network finished starting.</summary>
    public double CompletedAt { get; }
}
