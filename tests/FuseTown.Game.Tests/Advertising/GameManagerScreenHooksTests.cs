using QuillfenMonetization;
using System.Reflection;
using FuseTown.Game.Advertising;
using FuseTown.Game.Analytics;
using FuseTown.Game.Core;
using FuseTown.Host.Ads;
using FuseTown.Host.Analytics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Advertising;

public sealed class GameManagerScreenHooksTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly GameManager _manager;
    private readonly RecordingAds _ads;
    private readonly List<string> _journal = [];
    private int _seenEvents;

    public GameManagerScreenHooksTests()
    {
        _manager = new SceneObject("GameManager").AddComponent<GameManager>();
        _manager.MData = new MonetizationData();
        new SceneObject("Analytics").AddComponent<GameAnalyticsManager>();
        _ads = new SceneObject("Ads").AddComponent<RecordingAds>();
        _ads.Record = Note;
        _ads.MData = _manager.MData;
        _game.Headless.RunFrames(1);
        Sync();
        _journal.Clear();
    }

    // Each row: the hook, its argument, the switches it reads, and its journal with {0}, {1} standing for those switches.
    public static TheoryData<string, bool?, string[], string[]> Hooks => new()
    {
        { "LoadAds", null, [], ["LoadInterstitialMediation", "LoadBanner", "LoadBigBanner", "LoadRewardedVideoMediation"] },
        { "FirstLoadingStart", null, ["OtherBanner", "FirstLoadingSceneBB"], ["GA First Loading", "ShowBanner({0}, 3)", "ShowBigBanner({1}, 0)"] },
        { "MainMenuStart", null, ["OtherBanner"], ["GA Main Menu", "ShowBanner({0}, 3)", "HideBigBanner"] },
        { "MainMenuBigBanner", true, ["MainMenuSceneBB"], ["ShowBigBanner({0}, 0)"] },
        { "MainMenuBigBanner", false, ["OtherBanner"], ["GA Main Menu", "ShowBanner({0}, 3)", "HideBigBanner"] },
        { "LevelSelectionStart", null, [], ["GA Level Selection", "HideBigBanner"] },
        { "LoadingStart", null, ["LoadingSceneBB"], ["GA Second Loading", "ShowBigBanner({0}, 0)"] },
        { "GamePlayStart", null, ["GamePlayBanner"], ["GA Game Play Start", "HideBigBanner", "ShowBanner({0}, 4)"] },
        { "PauseBigBanner", true, ["PausePanelBB"], ["ShowBigBanner({0}, 0)"] },
        { "PauseBigBanner", false, ["GamePlayBanner"], ["GA Game Play Start", "HideBigBanner", "ShowBanner({0}, 4)"] },
        { "LevelCompleteBigBanner", true, ["LevelCompletePanelBB"], ["ShowBigBanner({0}, 0)"] },
        { "LevelCompleteBigBanner", false, ["GamePlayBanner"], ["GA Game Play Start", "HideBigBanner", "ShowBanner({0}, 4)"] },
        { "LevelFailBigBanner", true, ["LevelFailPanelBB"], ["ShowBigBanner({0}, 0)"] },
        { "LevelFailBigBanner", false, ["GamePlayBanner"], ["GA Game Play Start", "HideBigBanner", "ShowBanner({0}, 4)"] },
        { "PauseBtnAd", null, ["PauseButtonInterstitial"], ["GA GamePaused", "ShowInterstitial({0})"] },
        { "LevelCompleteAd", null, ["LevelCompleteInterstitial"], ["GA Level Completed:", "ShowInterstitial({0})"] },
        { "LevelFailAd", null, ["LevelFailInterstitial"], ["GA Level Fail", "ShowInterstitial({0})"] },
        { "HomeBtnAd", null, ["MenuButtonInterstitial"], ["ShowInterstitial({0})"] },
        { "RewardedAd", null, [], ["ShowRewardedVideoMediation"] },
        { "CarSelectionStart", null, [], ["GA Character Selection", "HideBigBanner"] },
        { "CharacterSelectionStart", null, [], ["HideBigBanner"] },
        { "PlayBtnAd", null, ["PlayButtonInterstitial"], ["ShowInterstitial({0})"] },
        { "LevelBtnAd", null, ["LevelButtonInterstitial"], ["ShowInterstitial({0})"] },
    };

    [Theory]
    [MemberData(nameof(Hooks))]
    public void Each_hook_reports_first_then_asks_for_ads_with_its_own_switches(string hook, bool? arg, string[] switches, string[] journal)
    {
        // Every on/off mix of the hook's switches, with every other switch set the other way.
        for (int mix = 0; mix < 1 << switches.Length; mix++)
        {
            foreach (bool others in new[] { true, false })
            {
                var values = switches.Select((_, i) => (mix & (1 << i)) != 0).ToArray();
                SetSwitches(others);
                for (int i = 0; i < switches.Length; i++)
                {
                    typeof(MonetizationData).GetField(switches[i])!.SetValue(_manager.MData, values[i]);
                }

                _journal.Clear();
                Call(hook, arg);
                Sync();

                var expected = journal.Select(line => string.Format(System.Globalization.CultureInfo.InvariantCulture, line, values.Cast<object>().ToArray())).ToList();
                Assert.Equal(expected, _journal);
            }
        }
    }

    [Fact]
    public void Without_registered_managers_every_hook_is_skipped_quietly()
    {
        _game.Host.Destroy(_ads.SceneObject);
        _game.Host.Destroy(GameAnalyticsManager.instance!.SceneObject);
        _game.Headless.RunFrames(1);
        SetSwitches(true);

        foreach (var row in Hooks)
        {
            Call((string)row[0], (bool?)row[1]);
        }

        _game.Headless.RunFrames(1);
        Sync();
        Assert.Empty(_journal);
        Assert.Empty(_game.LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void With_analytics_only_the_reports_still_go_out()
    {
        _game.Host.Destroy(_ads.SceneObject);
        _game.Headless.RunFrames(1);

        _manager.FirstLoadingStart();
        _manager.PauseBigBanner(false);
        Sync();

        Assert.Equal(["GA First Loading", "GA Game Play Start"], _journal);
    }

    [Fact]
    public void Without_a_configuration_record_the_switch_placements_are_skipped_with_a_warning()
    {
        _manager.MData = null;

        _manager.GamePlayStart();
        _manager.PauseBtnAd();
        _manager.RewardedAd();
        Sync();

        Assert.Equal(["GA Game Play Start", "HideBigBanner", "GA GamePaused", "ShowRewardedVideoMediation"], _journal);
        Assert.True(_game.LogSink.Contains("GameManager has no MonetizationData"));
    }

    public void Dispose() => _game.Dispose();

    private void SetSwitches(bool on)
    {
        foreach (var field in MonetizationDataSnapshot.Switches)
        {
            field.SetValue(_manager.MData, on);
        }
    }

    private void Call(string hook, bool? arg)
    {
        var method = typeof(GameManager).GetMethod(hook, BindingFlags.Public | BindingFlags.Instance)!;
        method.Invoke(_manager, arg is { } value ? [value] : []);
    }

    private void Note(string call)
    {
        Sync();
        _journal.Add(call);
    }

    // Design events sent since the last look, in order; each report's progression event is left out.
    private void Sync()
    {
        var events = _game.AnalyticsEvents();
        for (; _seenEvents < events.Count; _seenEvents++)
        {
            if (events[_seenEvents].Kind == AnalyticsEventKind.Design)
            {
                _journal.Add("GA " + events[_seenEvents].Name);
            }
        }
    }

    /// <summary>A mediation manager that writes down what the hooks ask of it and shows nothing.</summary>
    private sealed class RecordingAds : MonetizationManager
    {
        public Action<string> Record { get; set; } = _ => { };

        public override void LoadInterstitialMediation() => Record("LoadInterstitialMediation");

        public override void LoadRewardedVideoMediation() => Record("LoadRewardedVideoMediation");

        public override void LoadBanner() => Record("LoadBanner");

        public override void LoadBigBanner() => Record("LoadBigBanner");

        public override void ShowInterstitial(bool AdCheck) => Record($"ShowInterstitial({AdCheck})");

        public override void ShowRewardedVideoMediation() => Record("ShowRewardedVideoMediation");

        public override void ShowBanner(bool BannerCheck, int Position) => Record($"ShowBanner({BannerCheck}, {Position})");

        public override void HideBanner() => Record("HideBanner");

        public override void ShowBigBanner(bool MdataCheck, int Position) => Record($"ShowBigBanner({MdataCheck}, {Position})");

        public override void HideBigBanner() => Record("HideBigBanner");
    }
}
