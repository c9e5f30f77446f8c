/*
 * Turns ad kinds and unit ids into trace words; a null or empty id becomes a visible placeholder.
 */
namespace FuseTown.Host.Ads;

/// <summary>Words the trace uses.</summary>
internal static class AdNames
{
    public static string KindName(AdKind kind) => kind switch
    {
        AdKind.Interstitial => "interstitial",
        AdKind.Rewarded => "rewarded",
        _ => "banner",
    };

    public static string Unit(string? id) => string.IsNullOrEmpty(id) ? "(no id)" : id;
}
