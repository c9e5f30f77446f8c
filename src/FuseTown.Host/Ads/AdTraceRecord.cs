using System.Globalization;

namespace FuseTown.Host.Ads;

/// <summary>
/// One ask or answer between the game and a simulated network, e.g.
/// <c>[MobileAds] load interstitial ca-app-pub-... -> filled</c>.
/// </summary>
public readonly record struct AdTraceRecord(double RealTime, string Network, string Action, string Subject, string Answer)
{
    public override string ToString() => Subject.Length == 0
        ? string.Create(CultureInfo.InvariantCulture, $"[{Network}] {Action} -> {Answer}")
        : string.Create(CultureInfo.InvariantCulture, $"[{Network}] {Action} {Subject} -> {Answer}");
}
