/*
 * Checks the mediation walk: the manager goes through four priority codes, asks the source behind
 * each whether its ad is ready, shows the first that is, and stops. A case is written as short
 * steps; MakeReady sets which sources fill, and Expected turns the steps into the trace lines the
 * networks should have logged. Priorities and fills must be set before the ads are loaded, and the
 * trace is cleared after loading so that only the walk is compared. Other tests cover switched-off
 * placements, fresh requests after a miss, and calls that come before the manager has started.
 */
using QuillfenMonetization;
using FuseTown.Host.Ads;
using FuseTown.Game.Advertising;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Tests.Advertising;

public sealed class MediationWalkTests
{
    public enum Kind
    {
        Interstitial,
        Rewarded,
    }

    // Steps: "H-" High asked and not ready (it starts a fresh request), "M+" Med asked, ready and shown; U is Unity Ads.
    // Codes from "past" on select no source, however many sources the table holds.
    public static TheoryData<Kind, int[], string, string> Walks()
    {
        // The first code beyond the table. Taken from the table's size, it stays out of range when
        // sources are added.
        int past = AdSourceTable.Default.Sources.Count;
        // Codes 0 to 3 stand for U, H, M and L. With [1, 2, 3, 0] and only M ready, H is asked and
        // misses, M is shown, and L and U are not asked. Four times code 1 asks H four times and
        // does not fall back to a ready source outside the list.
        var rows = new (int[] Priorities, string Ready, string Steps)[]
        {
            ([1, 2, 3, 0], "U", "H- M- L- U+"),
            ([1, 1, 1, 1], "", "H- H- H- H-"),
            ([1, 1, 1, 1], "MLU", "H- H- H- H-"),
            ([0, 1, 2, 3], "HMLU", "U+"),
            ([0, 1, 2, 3], "U", "U+"),
            ([1, 2, 3, 0], "M", "H- M+"),
            ([1, 2, 3, 0], "", "H- M- L- U-"),
            ([3, 3, 3, 3], "L", "L+"),
            ([2, 0, 1, 3], "HMLU", "M+"),
            ([past, -1, 2, 0], "M", "M+"),
            ([past, -1, past + 95, 0], "HMLU", "U+"),
            ([past + 3, past + 4, past + 5, -5], "HMLU", ""),
        };

        var data = new TheoryData<Kind, int[], string, string>();
        // Both kinds must follow the same walk, so the twelve rows make twenty-four cases.
        foreach (var kind in new[] { Kind.Interstitial, Kind.Rewarded })
        {
            foreach (var (priorities, ready, steps) in rows)
            {
                data.Add(kind, priorities, ready, steps);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_walk_asks_in_priority_order_and_shows_the_first_ready_source(Kind kind, int[] priorities, string ready, string steps)
    {
        using var rig = new AdRig();
        SetPriorities(rig.Data, kind, priorities);
        rig.Start();
        // The fills decide how a load ends, so they have to be set before LoadAll.
        MakeReady(rig, kind, ready);
        rig.LoadAll();
        rig.ClearTrace();

        if (kind == Kind.Interstitial)
        {
            rig.Manager.ShowInterstitial(true);
        }
        else
        {
            rig.Manager.ShowRewardedVideoMediation();
        }

        // The whole trace is compared, so a question asked after the shown source would fail as an
        // extra line.
        Assert.Equal(Expected(kind, steps), rig.Trace());
        // An ad is open exactly when a step has a plus; a walk that finds nothing must leave none
        // open.
        Assert.Equal(steps.Contains('+', StringComparison.Ordinal), rig.Networks.OpenAd is not null);
    }

    [Fact]
    public void An_interstitial_with_its_switch_off_asks_no_source_and_starts_no_request()
    {
        using var rig = new AdRig().Start();
        rig.LoadAll();
        // The ads have been requested by now, so an empty trace afterwards comes from the switch
        // and not from a lack of requests.
        rig.ClearTrace();

        rig.Manager.ShowInterstitial(false);

        Assert.Empty(rig.Trace());
    }

    [Fact]
    public void A_rewarded_video_with_RewardedVideo_off_asks_no_source_and_gives_no_reward()
    {
        using var rig = new AdRig().Start();
        // Changed after the start, so the switch has to be read when the video is asked for.
        rig.Data.RewardedVideo = false;
        rig.LoadAll();
        rig.ClearTrace();

        rig.Manager.ShowRewardedVideoMediation();
        // Two frames give a reward that arrives late the chance to show up.
        rig.Frames(2);

        Assert.Empty(rig.Trace());
        Assert.Null(rig.Networks.OpenAd);
        Assert.Empty(rig.Rewards());
    }

    [Fact]
    public void Every_AdMob_adapter_that_answered_false_has_a_fresh_request_ready_for_the_next_time()
    {
        using var rig = new AdRig().Start();
        // Only Unity Ads fills, so the walk passes through all three AdMob adapters and each gives
        // a negative answer.
        MakeReady(rig, Kind.Interstitial, "U");
        rig.LoadAll();
        var before = new[] { rig.Manager.High!.interstitialAd, rig.Manager.Med!.interstitialAd, rig.Manager.Low!.interstitialAd };

        rig.Manager.ShowInterstitial(true);

        var after = new[] { rig.Manager.High!.interstitialAd, rig.Manager.Med!.interstitialAd, rig.Manager.Low!.interstitialAd };
        Assert.All(before.Zip(after), pair => Assert.NotSame(pair.First, pair.Second));
        // No frame has run since the walk, so the new requests are still under way; a failed old
        // ad would not be Loading.
        Assert.All(after, ad => Assert.Equal(AdSourceState.Loading, ad!.State));
    }

    [Fact]
    public void The_manager_does_nothing_before_its_start_hook_built_the_adapters()
    {
        using var rig = new AdRig();
        var obj = new SceneObject("Early");
        // Inactive while the component is added, so MData is in place before the object is
        // switched on. No frame runs after that, so the calls below come before the start hook.
        obj.SetActive(false);
        var manager = obj.AddComponent<MonetizationManager>();
        manager.MData = rig.Data;
        obj.SetActive(true);

        manager.LoadInterstitialMediation();
        manager.LoadRewardedVideoMediation();
        manager.LoadBanner();
        manager.LoadBigBanner();
        manager.ShowInterstitial(true);
        manager.ShowRewardedVideoMediation();
        manager.ShowBanner(true, 4);
        manager.ShowBigBanner(true, 0);
        manager.HideBanner();
        manager.HideBigBanner();

        Assert.Empty(rig.Trace());
        // A banner asked for too early must not count as shown, since nothing was sent to a
        // network.
        Assert.False(manager.bannerAlreadyShown);
    }

    /// <summary>
    /// Takes four codes, first priority first, and changes only the given kind; a shorter array
    /// throws.
    /// </summary>
    internal static void SetPriorities(MonetizationData data, Kind kind, int[] p)
    {
        if (kind == Kind.Interstitial)
        {
            (data.FirstPriorityInterstitial, data.SecondPriorityInterstitial, data.ThirdPriorityInterstitial, data.FourthPriorityInterstitial) = (p[0], p[1], p[2], p[3]);
        }
        else
        {
            (data.FirstPriorityRewarded, data.SecondPriorityRewarded, data.ThirdPriorityRewarded, data.FourthPriorityRewarded) = (p[0], p[1], p[2], p[3]);
        }
    }

    // Sources not named fail their loads; the named ones fill.
    internal static void MakeReady(AdRig rig, Kind kind, string ready)
    {
        foreach (var (letter, unit) in Units(kind))
        {
            // A letter missing from the text makes its unit fail, so an empty text makes all the
            // sources of this kind fail.
            rig.Networks.MobileAds.SetFill(unit, ready.Contains(letter, StringComparison.Ordinal) ? AdFill.Filled(0) : AdFill.Failing(0));
        }

        rig.Networks.UnityAds.SetFill(UnityPlacement(kind), ready.Contains('U', StringComparison.Ordinal) ? AdFill.Filled(0) : AdFill.Failing(0));
    }

    /// <summary>
    /// The same letters name different ad units for the two kinds, which lets one table of steps
    /// serve both.
    /// </summary>
    private static (char Letter, string Unit)[] Units(Kind kind) => kind == Kind.Interstitial
        ? [('H', AdRig.HighInterstitial), ('M', AdRig.MedInterstitial), ('L', AdRig.LowInterstitial)]
        : [('H', AdRig.HighRewarded), ('M', AdRig.MedRewarded), ('L', AdRig.LowRewarded)];

    private static string UnityPlacement(Kind kind) => kind == Kind.Interstitial ? UnityAdsNetwork.DefaultPlacementId : UnityAdsNetwork.RewardedVideoPlacementId;

    /// <summary>
    /// Turns steps into trace lines. "H- M+" gives four: H is not loaded, H starts a new load, M is
    /// loaded, M is shown.
    /// </summary>
    private static List<string> Expected(Kind kind, string steps)
    {
        string what = kind == Kind.Interstitial ? "interstitial" : "rewarded";
        var units = Units(kind).ToDictionary(u => u.Letter, u => u.Unit);
        var lines = new List<string>();
        // Empty entries are dropped, so a case without steps expects no lines; otherwise step[1]
        // would fail on an empty text.
        foreach (string step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            bool shown = step[1] == '+';
            if (step[0] == 'U')
            {
                // Unity Ads logs a single line when it is not ready, because a miss there starts
                // no new load.
                lines.Add($"[UnityAds] ready {UnityPlacement(kind)} -> {(shown ? "true" : "false")}");
                if (shown)
                {
                    lines.Add($"[UnityAds] show {UnityPlacement(kind)} -> shown");
                }

                continue;
            }

            string unit = units[step[0]];
            lines.Add($"[MobileAds] is loaded {what} {unit} -> {(shown ? "true" : "false")}");
            // A Mobile Ads source always adds a second line: the show after a hit, or a new load
            // after a miss.
            lines.Add(shown ? $"[MobileAds] show {what} {unit} -> shown" : $"[MobileAds] load {what} {unit} -> started");
        }

        return lines;
    }
}
