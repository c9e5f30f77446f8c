/*
 * Checks that a network added to the ad source table takes part in full-screen ads, banners and
 * server configuration. AdSourceTable.Default.With makes the extended tables, and an AdRig runs
 * the manager with one of them. TestNetworkAdapter writes down the calls it receives, and the
 * tests compare that list with the expected steps. They fill in the rig's data before rig.Start
 * and fetch the adapter from the manager afterwards, because the table's factory builds it.
 */
using System.Collections;
using FuseTown.Game.Advertising;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Tests.Advertising;

/// <summary>A third network joins the waterfall with one adapter class and one registration.</summary>
public sealed class ThirdNetworkTests
{
    /// <summary>
    /// The factory makes a new adapter each time it runs, so calls recorded in one rig do not reach
    /// another's list.
    /// </summary>
    private static readonly AdSourceTable WithTestNetwork =
        AdSourceTable.Default.With(new AdSource("Test", "Test", (_, testing) => new TestNetworkAdapter(testing)));

    /// <summary>
    /// Must stay below WithTestNetwork: static field initialisers run in textual order, and above
    /// it this would read a null table.
    /// </summary>
    private static readonly int TestCode = WithTestNetwork.CodeFromServer("Test");

    private static int Code(string name) => AdSourceTable.Default.CodeFromServer(name);

    /// <summary>
    /// A letter stands for a network, the sign for whether it was ready. Only L- and U- are looked
    /// up in the string; the assertions on High and the test network do not read it.
    /// </summary>
    [Theory]
    [InlineData(true, "H- T+")]
    [InlineData(false, "H- T- L- U-")]
    public void The_test_network_is_asked_in_its_place_in_the_order(bool ready, string steps)
    {
        foreach (var kind in new[] { MediationWalkTests.Kind.Interstitial, MediationWalkTests.Kind.Rewarded })
        {
            using var rig = new AdRig();
            MediationWalkTests.SetPriorities(rig.Data, kind, [Code("High"), TestCode, Code("Low"), Code("Unity")]);
            rig.Start(WithTestNetwork);
            MediationWalkTests.MakeReady(rig, kind, "");
            rig.LoadAll();
            var network = (TestNetworkAdapter)rig.Manager.FindSource("Test")!;
            network.Ready = ready;
            // Empties the rig's trace but not the adapter's own list, which is why the load call
            // is still expected below.
            rig.ClearTrace();

            if (kind == MediationWalkTests.Kind.Interstitial)
            {
                rig.Manager.ShowInterstitial(true);
            }
            else
            {
                rig.Manager.ShowRewardedVideoMediation();
            }

            string what = kind == MediationWalkTests.Kind.Interstitial ? "interstitial" : "rewarded";
            // Calls for the other format are dropped by their ending. A ready network gives load,
            // ready, show; one that is not ready stops after ready, so a second readiness question
            // would fail.
            Assert.Equal([$"load {what}", $"ready {what}", .. ready ? new[] { $"show {what}" } : []], network.Calls.Where(c => c.EndsWith(what, StringComparison.Ordinal)));

            // The real networks see exactly the steps around it: High before, Low and Unity only when it was not ready.
            var asked = rig.Trace();
            Assert.Equal(steps.Contains("L-", StringComparison.Ordinal), asked.Exists(l => l.Contains("low-", StringComparison.Ordinal)));
            Assert.Equal(steps.Contains("U-", StringComparison.Ordinal), asked.Exists(l => l.StartsWith("[UnityAds]", StringComparison.Ordinal)));
            Assert.Contains(asked, l => l.Contains("high-", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_test_network_is_built_with_the_test_mode_flag_after_the_game_sources()
    {
        using var rig = new AdRig();
        rig.Data.isTesting = true;
        rig.Start(WithTestNetwork);

        Assert.True(((TestNetworkAdapter)rig.Manager.FindSource("Test")!).Testing);
        Assert.NotNull(rig.Manager.unity);
        Assert.NotNull(rig.Manager.Low);
        Assert.Equal([.. AdSourceTable.Default.Sources.Select(s => s.Name), "Test"], WithTestNetwork.Sources.Select(s => s.Name));
    }

    /// <summary>
    /// Matching is case-sensitive, so lower-case test counts as unknown.
    /// </summary>
    [Theory]
    [InlineData("Test", "Test")]
    [InlineData("Low", "Low")]
    [InlineData("test", "High")]
    public void The_server_names_the_test_network_by_its_registered_name(string text, string source)
    {
        // The added source takes the next code; everything else keeps its code, and an unknown text is High.
        Assert.Equal(source, WithTestNetwork.NameOf(WithTestNetwork.CodeFromServer(text)));
        // The default table must still turn Test into High, which fails if With alters the table
        // it is called on.
        Assert.Equal(source == "Test" ? "High" : source, AdSourceTable.Default.NameOf(AdSourceTable.Default.CodeFromServer(text)));
        Assert.Equal(WithTestNetwork.Sources.Count - 1, TestCode);
    }

    [Fact]
    public void The_remote_configuration_reads_the_test_network_by_the_same_table()
    {
        using var rig = new AdRig();
        var obj = new SceneObject("Loader");
        obj.SetActive(false);
        var loader = obj.AddComponent<ServerIntegrationManager>();
        loader.MData = rig.Data;
        // ApplyBody takes no table, so the one to look names up in is set here first. By the
        // default table, Test would be read as High.
        AdSourceTable.InUse = WithTestNetwork;

        loader.ApplyBody("""{"FirstPriorityInterstitial":"Test","SecondPriorityRewarded":"Test","ThirdPriorityRewarded":"Nope"}""", "loopback");

        Assert.Equal((TestCode, TestCode, Code("High")), (rig.Data.FirstPriorityInterstitial, rig.Data.SecondPriorityRewarded, rig.Data.ThirdPriorityRewarded));
    }

    [Fact]
    public void A_banner_source_added_to_the_table_serves_the_banner_its_code_names()
    {
        using var rig = new AdRig();
        var table = AdSourceTable.Default.With(new BannerSource("TestBanner", "Test", (_, testing) => new TestNetworkAdapter(testing)));
        // Banner sources have an index of their own, so this field is filled from BannerIndexOf
        // and not from CodeFromServer.
        rig.Data.FirstPriorityBanner = table.BannerIndexOf("TestBanner");
        rig.Start(table).LoadAll();
        rig.ClearTrace();

        rig.Manager.ShowBanner(true, 4);
        rig.Manager.ShowBanner(true, 2);
        rig.Manager.ShowBanner(false, 3);

        // The first show opens it, every show moves it to its own position, and neither AdMob nor Unity Ads is asked.
        var banner = (TestNetworkAdapter)rig.Manager.FindBanner("TestBanner")!;
        // The place call came before any ask, so it reports 0. ShowBanner(true, 4) notes 4 before
        // opening, hence move 4; the second show does not open again. ShowBanner(false, 3) only
        // hides, so no 3 appears.
        Assert.Equal(["place 0", "ask 4", "open", "move 4", "record", "ask 2", "move 2", "record", "hide"], banner.Calls);
        Assert.DoesNotContain(rig.Trace(), l => l.Contains("banner", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_sources_cannot_share_a_name() =>
        Assert.Throws<ArgumentException>(() => AdSourceTable.Default.With(new AdSource("Med", "AdMob", (_, t) => new TestNetworkAdapter(t))));

    /// <summary>A network that records what the mediation manager asks of it.</summary>
    private sealed class TestNetworkAdapter(bool testing) : FullScreenAdapter, IBannerAdapter
    {
        /// <summary>
        /// Holds the position of the latest ask, so the numbers in place and move reveal whether
        /// the ask came first.
        /// </summary>
        private int _position;

        public bool Testing { get; } = testing;

        public bool Ready { get; set; }

        public List<string> Calls { get; } = [];

        public override void LoadInterstitial() => Calls.Add("load interstitial");

        public override bool IsInterstitialLoaded()
        {
            Calls.Add("ready interstitial");
            return Ready;
        }

        public override void ShowInterstitial() => Calls.Add("show interstitial");

        public override void LoadRewarded() => Calls.Add("load rewarded");

        public override bool IsRewardedLoaded()
        {
            Calls.Add("ready rewarded");
            return Ready;
        }

        public override void ShowRewarded() => Calls.Add("show rewarded");

        public void PlaceBanner() => Calls.Add($"place {_position}");

        public void NoteBannerAsk(string? placement, int? priority, int positionIndex)
        {
            _position = positionIndex;
            Calls.Add($"ask {positionIndex}");
        }

        /// <summary>
        /// Returns null instead of a coroutine, so there is nothing to wait for and the move
        /// follows within the same show call.
        /// </summary>
        public IEnumerator? OpenBanner()
        {
            Calls.Add("open");
            return null;
        }

        public void MoveBanner() => Calls.Add($"move {_position}");

        public void HideBanner() => Calls.Add("hide");

        public void RecordBannerAsk() => Calls.Add("record");
    }
}
