using System.Collections.Concurrent;
using FuseTown.Host.Localization;

namespace FuseTown.Host.Ads;

/// <summary>
/// Every text the simulated ads show, in the language in force: what the window's ad painter draws, and
/// what the headless walks read to check it. Lines with a network, unit or second in them are made once
/// each per language, so an ad that stays up allocates nothing.
/// </summary>
public static class AdTexts
{
    private static readonly ConcurrentDictionary<(string Network, string Unit, int Kind, Language Language), string> Labels = new();
    private static readonly ConcurrentDictionary<(Language Language, int Seconds), string> RewardLines = new();

    public static string TestBanner => Strings.Get("ad.test_banner");

    public static string TestAd => Strings.Get("ad.test_ad");

    public static string Install => Strings.Get("ad.install");

    public static string TestBadge => Strings.Get("ad.test_badge");

    public static string TestAdBadge => Strings.Get("ad.test_ad_badge");

    /// <summary>The full-window ad's kind: "REWARDED VIDEO" or "INTERSTITIAL".</summary>
    public static string Kind(bool rewarded) => Strings.Get(rewarded ? "ad.rewarded_video" : "ad.interstitial");

    /// <summary>The interstitial's line under the card: the close button is coming, or is there.</summary>
    public static string CloseHint(bool closeAllowed) => Strings.Get(closeAllowed ? "ad.press_close" : "ad.close_soon");

    public static string RewardEarned => Strings.Get("ad.reward_earned");

    /// <summary>The small banner's line: network and unit.</summary>
    public static string BannerUnit(string network, string unit) => Label(network, unit, 0);

    /// <summary>The big banner's line about its unit.</summary>
    public static string MediumRectangle(string network, string unit) => Label(network, unit, 1);

    /// <summary>The full-window ad's line saying who served it (and whether it is a test ad).</summary>
    public static string ServedBy(string network, bool test) => Label(network, test ? "test" : string.Empty, 2);

    public static string Unit(string network, string unit) => Label(network, unit, 3);

    /// <summary>The rewarded video's countdown line.</summary>
    public static string RewardIn(int seconds)
    {
        var language = Strings.Language;
        return RewardLines.GetOrAdd((language, seconds), static k => Strings.Format("ad.reward_in", ("seconds", k.Seconds)));
    }

    /// <summary>Every line a banner shows, as drawn.</summary>
    public static IEnumerable<string> Of(BannerSnapshot b)
    {
        yield return TestBadge;
        if (b.Width >= 300)
        {
            yield return b.Network;
            yield return TestAd;
            yield return MediumRectangle(b.Network, b.Unit);
            yield return Install;
        }
        else
        {
            yield return TestBanner;
            yield return BannerUnit(b.Network, b.Unit);
        }
    }

    /// <summary>Every line a full-window ad shows now, as drawn.</summary>
    public static IEnumerable<string> Of(FullScreenAdSnapshot ad)
    {
        bool rewarded = ad.Kind == AdKind.Rewarded;
        yield return TestAdBadge;
        yield return Kind(rewarded);
        yield return ServedBy(ad.Network, ad.IsTestAd);
        yield return Unit(ad.Network, ad.Unit);
        yield return rewarded
            ? ad.RewardEarned ? RewardEarned : RewardIn(Math.Clamp((int)Math.Ceiling(Math.Max(ad.CountdownSecondsLeft, 0)), 0, 10))
            : CloseHint(ad.CloseAllowed);
    }

    private static string Label(string network, string unit, int kind)
    {
        var language = Strings.Language;
        if (Labels.TryGetValue((network, unit, kind, language), out var text))
        {
            return text;
        }

        text = kind switch
        {
            0 => network + " \u2022 " + unit,
            1 => Strings.Format("ad.medium_rectangle", ("unit", unit)),
            2 => Strings.Format("ad.served_by", ("network", network), ("test", unit.Length > 0 ? "yes" : "no")),
            _ => Strings.Format("ad.unit", ("unit", unit)),
        };

        // Bounded: networks and units are few, but a configuration could name many.
        if (Labels.Count < 4096)
        {
            Labels[(network, unit, kind, language)] = text;
        }

        return text;
    }
}
