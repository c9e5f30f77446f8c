using QuillfenMonetization;

namespace FuseTown.Game.Advertising;

/// <summary>
/// The ad sources a configuration can name, in code order: a source's code in the configuration record is
/// its place in this list, and the server names it by <see cref="AdSource.Name"/>. The remote
/// configuration reads its texts through it and the mediation manager builds and finds its adapters
/// through it, so the two always agree. A new network is one adapter class and one line in
/// <see cref="Default"/>.
/// </summary>
public sealed class AdSourceTable
{
    /// <summary>What an unknown or absent source text in the server's document becomes.</summary>
    public const string FallbackName = "High";

    /// <summary>Banner source codes: the banner has its own two sources, Unity Ads and the AdMob banner adapter.</summary>
    public const int UnityBanner = 0;

    public const int AdmobBanner = 1;

    private static readonly string[] BannerNames = ["Unity", "Admob"];

    private readonly AdSource[] _sources;

    public AdSourceTable(IEnumerable<AdSource> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        _sources = [.. sources];
        if (_sources.Select(s => s.Name).Distinct(StringComparer.Ordinal).Count() != _sources.Length)
        {
            throw new ArgumentException("Two ad sources share a name.", nameof(sources));
        }
    }

    /// <summary>The game's sources: code 0 Unity Ads, 1 AdMob High, 2 AdMob Med, 3 AdMob Low.</summary>
    public static AdSourceTable Default { get; } = new(
    [
        new("Unity", (m, testing) => new UnityMonetization(m.UnityId, testing)),
        new("High", (m, testing) => testing ? new AdmobMonetization(m.InterstitialTestID, m.RewardedTestID) : new AdmobMonetization(m.AdmobHighInterstitialId, m.AdmobHighRewardedId)),
        new("Med", (m, testing) => testing ? new AdmobMonetization(m.InterstitialTestID, m.RewardedTestID) : new AdmobMonetization(m.AdmobMedInterstitialId, m.AdmobMedRewardedId)),
        new("Low", (m, testing) => testing ? new AdmobMonetization(m.InterstitialTestID, m.RewardedTestID) : new AdmobMonetization(m.AdmobLowInterstitialId, m.AdmobLowRewardedId)),
    ]);

    /// <summary>The sources in code order.</summary>
    public IReadOnlyList<AdSource> Sources => _sources;

    /// <summary>This table with one more source, whose code is the next free one.</summary>
    public AdSourceTable With(AdSource source) => new([.. _sources, source]);

    /// <summary>The name of the source a code selects, or null: any other code selects no source.</summary>
    public string? NameOf(int code) => code >= 0 && code < _sources.Length ? _sources[code].Name : null;

    /// <summary>The code of a source text from the server: exact names only; anything else is <see cref="FallbackName"/>.</summary>
    public int CodeFromServer(string? text)
    {
        int code = IndexOf(text);
        return code >= 0 ? code : IndexOf(FallbackName);
    }

    /// <summary>The code of a banner source text from the server: "Unity" or "Admob"; anything else is AdMob.</summary>
    public static int BannerCodeFromServer(string? text)
    {
        int code = Array.IndexOf(BannerNames, text);
        return code >= 0 ? code : AdmobBanner;
    }

    private int IndexOf(string? name) => Array.FindIndex(_sources, s => string.Equals(s.Name, name, StringComparison.Ordinal));
}
