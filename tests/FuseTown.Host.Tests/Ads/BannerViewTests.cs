/*
 * Follows banners from load to destruction through the list of visible banners that AdNetworks
 * reports. Each test has a fresh AdNetworks, loads a BannerView, advances the clock with Frame and
 * reads the list through Visible. A banner is listed when its load has been filled and it is
 * neither hidden nor destroyed, whatever the order of those calls.
 */
using FuseTown.Host.Ads;

namespace FuseTown.Host.Tests.Ads;

public sealed class BannerViewTests
{
    private readonly AdNetworks _ads = new();
    private readonly List<BannerSnapshot> _visible = [];
    private readonly List<AdSourceStatus> _rows = [];

    /// <summary>
    /// Returns the same list each time, with its contents replaced, so check one result before
    /// asking for the next.
    /// </summary>
    private List<BannerSnapshot> Visible()
    {
        _ads.CopyVisibleBanners(_visible);
        return _visible;
    }

    [Fact]
    public void A_banner_appears_once_loaded_and_hides_moves_and_shows_as_asked()
    {
        var banner = new BannerView(_ads.MobileAds, AdTestKit.TestBanner, new AdSize(320, 50), AdPosition.Bottom);
        var loaded = 0;
        banner.Loaded += (_, _) => Interlocked.Increment(ref loaded);
        banner.LoadAd(new AdRequest());
        // Half a second is too early for the default fill; the frame at second 1 delivers it.
        _ads.Frame(0.5);
        Assert.Empty(Visible());

        _ads.Frame(1);
        Assert.Equal(1, loaded);
        Assert.Equal([new BannerSnapshot(MobileAdsNetwork.Name, AdTestKit.TestBanner, BannerPosition.BottomCenter, 320, 50, true)], Visible());

        banner.Hide();
        Assert.Empty(Visible());
        // Moving a hidden banner stores the position without showing it; the next Show uses the
        // stored one.
        banner.SetPosition(AdPosition.BottomLeft);
        Assert.Empty(Visible());
        Assert.Equal(AdPosition.BottomLeft, banner.Position);

        banner.Show();
        Assert.Equal(BannerPosition.BottomLeft, Assert.Single(Visible()).Anchor);
        banner.SetPosition(AdPosition.Top);
        Assert.Equal(BannerPosition.TopCenter, Assert.Single(Visible()).Anchor);
        // A value the view does not know is ignored, so the position stays at Top.
        banner.SetPosition((AdPosition)42);
        Assert.Equal(AdPosition.Top, banner.Position);
    }

    [Fact]
    public void A_banner_hidden_before_its_load_answers_stays_hidden()
    {
        var banner = new BannerView(_ads.MobileAds, AdTestKit.TestBanner, new AdSize(300, 250), AdPosition.TopLeft);
        banner.LoadAd(new AdRequest());
        // The load goes on while the banner is hidden, which is why the later Show needs no second
        // LoadAd.
        banner.Hide();
        _ads.Frame(1);
        Assert.Empty(Visible());
        banner.Show();
        Assert.Equal(new BannerSnapshot(MobileAdsNetwork.Name, AdTestKit.TestBanner, BannerPosition.TopLeft, 300, 250, true), Assert.Single(Visible()));
    }

    [Theory]
    [InlineData(320, 50, true)]
    [InlineData(0, 50, false)]
    [InlineData(320, -1, false)]
    public void A_failed_banner_never_shows(int width, int height, bool validSize)
    {
        // The rows with a width of 0 or a height of -1 must fail because of their size, so only
        // the valid 320 by 50 row is given a failing fill.
        if (validSize)
        {
            _ads.MobileAds.SetFill("unit", AdFill.Failing(0.5));
        }

        var banner = new BannerView(_ads.MobileAds, "unit", new AdSize(width, height), AdPosition.Bottom);
        string? failure = null;
        banner.FailedToLoad += (_, e) => failure = e.Message;
        banner.LoadAd(new AdRequest());
        _ads.Frame(2);
        // Asking for a failed banner must not put it on screen.
        banner.Show();

        Assert.Empty(Visible());
        Assert.Equal(validSize ? "No fill" : "Invalid ad size", failure);
        _ads.CopySources(_rows);
        Assert.Equal(AdSourceState.Failed, _rows.Single(r => r.Network == MobileAdsNetwork.Name).State);
    }

    [Fact]
    public void Two_views_of_one_unit_are_two_banners_and_a_destroyed_one_goes_away()
    {
        var banner = new BannerView(_ads.MobileAds, AdTestKit.TestBanner, new AdSize(320, 50), AdPosition.Bottom);
        var big = new BannerView(_ads.MobileAds, AdTestKit.TestBanner, new AdSize(300, 250), AdPosition.TopLeft);
        banner.LoadAd(new AdRequest());
        big.LoadAd(new AdRequest());
        _ads.Frame(1);
        Assert.Equal(2, Visible().Count);

        // Read before Destroy, so that the comparison below shows the removal was announced as a
        // change of state.
        int version = _ads.StateVersion;
        big.Destroy();
        // A destroyed view must not come back when shown; the height of 50 below proves that the
        // other banner is the one left.
        big.Show();
        Assert.NotEqual(version, _ads.StateVersion);
        Assert.Equal(50, Assert.Single(Visible()).Height);
        Assert.Single(_ads.MobileAds.Banners);
    }

    [Fact]
    public void A_tap_on_a_visible_banner_opens_and_closes_it()
    {
        var banner = new BannerView(_ads.MobileAds, AdTestKit.TestBanner, new AdSize(320, 50), AdPosition.Bottom);
        var seen = new List<string>();
        banner.Opening += (_, _) => seen.Add("opening");
        banner.Closed += (_, _) => seen.Add("closed");
        // A tap before the load must raise nothing, or the list would hold a second pair of
        // events.
        banner.Click();
        banner.LoadAd(new AdRequest());
        _ads.Frame(1);
        banner.Click();
        // The tap raises its events without a tick, so waiting is enough.
        _ads.Settle();
        Assert.Equal(["opening", "closed"], seen);
    }
}
