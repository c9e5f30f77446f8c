using FuseTown.Host.Objects;

namespace FuseTown.Game.Advertising;

/// <summary>
/// The ad sources a configuration can name, in code order: a source's code in the configuration record is
/// its place in its list (<see cref="Sources"/> for interstitials and rewarded videos, <see cref="Banners"/>
/// for the banner), and the server and the records name it by its row's name. The mediation manager
/// builds its adapters from it, the remote configuration reads its texts through it, and both schemas'
/// name lists must equal it (a test compares them), so they always agree. A new network is one adapter
/// class and one row in <see cref="Default"/>.
/// </summary>
public sealed class AdSourceTable
{
    private readonly AdSource[] _sources;
    private readonly BannerSource[] _banners;

    public AdSourceTable(IEnumerable<AdSource> sources, IEnumerable<BannerSource> banners, string fallback, string bannerFallback)
    {
        ArgumentNullException.ThrowIfNull(sources);
        ArgumentNullException.ThrowIfNull(banners);
        _sources = [.. sources];
        _banners = [.. banners];
        if (_sources.Select(s => s.Name).Distinct(StringComparer.Ordinal).Count() != _sources.Length)
        {
            throw new ArgumentException("Two ad sources share a name.", nameof(sources));
        }

        if (_banners.Select(s => s.Name).Distinct(StringComparer.Ordinal).Count() != _banners.Length)
        {
            throw new ArgumentException("Two banner sources share a name.", nameof(banners));
        }

        FallbackName = fallback;
        BannerFallbackName = bannerFallback;
        if (IndexOf(fallback) < 0 || BannerIndexOf(bannerFallback) < 0)
        {
            throw new ArgumentException("A fall-back names no source of the table.", nameof(fallback));
        }
    }

    /// <summary>
    /// The game's sources: codes 0 Unity Ads, 1 AdMob High, 2 AdMob Med, 3 AdMob Low; banner codes 0 Unity
    /// Ads, 1 the AdMob banner adapter. With test mode the AdMob sources share the test ids, yet stay
    /// separate sources.
    /// </summary>
    public static AdSourceTable Default { get; } = new(
    [
        new("Unity", "Unity", (m, testing) => new UnityMonetization(m.UnityId, testing)),
        new("High", "AdMob", (m, testing) => testing ? new AdmobMonetization(m.InterstitialTestID, m.RewardedTestID) : new AdmobMonetization(m.AdmobHighInterstitialId, m.AdmobHighRewardedId)),
        new("Med", "AdMob", (m, testing) => testing ? new AdmobMonetization(m.InterstitialTestID, m.RewardedTestID) : new AdmobMonetization(m.AdmobMedInterstitialId, m.AdmobMedRewardedId)),
        new("Low", "AdMob", (m, testing) => testing ? new AdmobMonetization(m.InterstitialTestID, m.RewardedTestID) : new AdmobMonetization(m.AdmobLowInterstitialId, m.AdmobLowRewardedId)),
    ],
    [
        new("Unity", "Unity", (m, _) => m.FindSource("Unity") as IBannerAdapter),
        new("Admob", "AdMob", (m, testing) => testing
            ? new AdmobMonetization(m.BannerTestID, m.BigBannerTestID, m.BannerWidth, m.BannerHeight, m.BigBannerWidth, m.BigBannerHeight)
            : new AdmobMonetization(m.AdmobBannerId, m.AdmobBigBannerAdId, m.BannerWidth, m.BannerHeight, m.BigBannerWidth, m.BigBannerHeight)),
    ],
    fallback: "High",
    bannerFallback: "Admob");

    /// <summary>
    /// The table the running game uses, one for the host: the mediation manager and the remote
    /// configuration both read it. <see cref="Default"/> unless a test sets another for its host.
    /// </summary>
    public static AdSourceTable InUse
    {
        get => HostLocal<AdSourceTable>.Value ?? Default;
        set => HostLocal<AdSourceTable>.Value = value;
    }

    /// <summary>What an unknown or absent source text in the server's document becomes.</summary>
    public string FallbackName { get; }

    /// <summary>What an unknown or absent banner source text becomes.</summary>
    public string BannerFallbackName { get; }

    /// <summary>The interstitial and rewarded sources in code order.</summary>
    public IReadOnlyList<AdSource> Sources => _sources;

    /// <summary>The banner sources in code order.</summary>
    public IReadOnlyList<BannerSource> Banners => _banners;

    /// <summary>Every network the records may name, in first-mention order.</summary>
    public IReadOnlyList<string> NetworkNames =>
        [.. _sources.Select(s => s.Network).Concat(_banners.Select(b => b.Network)).Distinct(StringComparer.Ordinal)];

    /// <summary>Every source name the records may carry, full-screen and banner, in first-mention order.</summary>
    public IReadOnlyList<string> RecordSourceNames =>
        [.. _sources.Select(s => s.Name).Concat(_banners.Select(b => b.Name)).Distinct(StringComparer.Ordinal)];

    /// <summary>This table with one more source, whose code is the next free one (tests add a network this way).</summary>
    public AdSourceTable With(AdSource source) => new([.. _sources, source], _banners, FallbackName, BannerFallbackName);

    /// <summary>This table with one more banner source, whose banner code is the next free one.</summary>
    public AdSourceTable With(BannerSource banner) => new(_sources, [.. _banners, banner], FallbackName, BannerFallbackName);

    /// <summary>The name of the source a code selects, or null: any other code selects no source.</summary>
    public string? NameOf(int code) => code >= 0 && code < _sources.Length ? _sources[code].Name : null;

    /// <summary>The code of a source text from the server: exact names only; anything else is <see cref="FallbackName"/>.</summary>
    public int CodeFromServer(string? text)
    {
        int code = IndexOf(text);
        return code >= 0 ? code : IndexOf(FallbackName);
    }

    /// <summary>The code of a banner source text from the server: exact names only; anything else is <see cref="BannerFallbackName"/>.</summary>
    public int BannerCodeFromServer(string? text)
    {
        int code = BannerIndexOf(text);
        return code >= 0 ? code : BannerIndexOf(BannerFallbackName);
    }

    /// <summary>The code of the banner source of that name, or -1.</summary>
    public int BannerIndexOf(string? name) => Array.FindIndex(_banners, s => string.Equals(s.Name, name, StringComparison.Ordinal));

    private int IndexOf(string? name) => Array.FindIndex(_sources, s => string.Equals(s.Name, name, StringComparison.Ordinal));
}
