using FuseTown.Host.Diagnostics;
namespace FuseTown.Host.Ads;

/// <summary>
/// How a simulated ad unit or placement answers a load: after <paramref name="DelaySeconds"/> of real time
/// it fills, or fails with <paramref name="FailureMessage"/>. An infinite delay never answers.
/// </summary>
public readonly record struct AdFill(bool Fills = true, double DelaySeconds = AdFill.DefaultDelaySeconds, string FailureMessage = "No fill")
{
    public const double DefaultDelaySeconds = 1.0;

    public static AdFill Filled(double delaySeconds = DefaultDelaySeconds) => new(true, delaySeconds);

    public static AdFill Failing(double delaySeconds = DefaultDelaySeconds, string message = "No fill") => new(false, delaySeconds, message);

    /// <summary>A usable copy: bad delays become 0 with a warning, a missing message gets one.</summary>
    internal AdFill Checked(string network, string what)
    {
        double delay = DelaySeconds;
        if (double.IsNaN(delay) || delay < 0)
        {
            Log.Warning($"[{network}] fill delay {delay} for {what} is not a time; using 0 s.");
            delay = 0;
        }

        return new AdFill(Fills, delay, string.IsNullOrEmpty(FailureMessage) ? "No fill" : FailureMessage);
    }
}
