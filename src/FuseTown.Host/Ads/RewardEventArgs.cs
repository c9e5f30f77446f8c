namespace FuseTown.Host.Ads;

/// <summary>The reward a rewarded video granted.</summary>
public sealed class RewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}
