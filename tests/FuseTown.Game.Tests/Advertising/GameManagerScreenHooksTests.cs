/*
 * Checks which reports and ad requests GameManager's screen hooks make, and in what order. The
 * constructor sets up a manager, its MonetizationData and an analytics manager, and an AdJournal
 * records calls to analytics and ads as lines in one list. A table describes the hooks; Call runs
 * one by name and the journal is compared with the expected lines. Further tests take away the ad
 * manager, both managers or the data and check what is left.
 */
using QuillfenMonetization;
using System.Reflection;
using FuseTown.Game.Advertising;
using FuseTown.Game.Analytics;
using FuseTown.Game.Core;
using FuseTown.Host.Ads;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Advertising;

public sealed class GameManagerScreenHooksTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists before the first
    /// scene object is made.
    /// </summary>
    private readonly GameTestHost _game = new();
    private readonly GameManager _manager;
    private readonly AdJournal _journal;

    public GameManagerScreenHooksTests()
    {
        _manager = new SceneObject("GameManager").AddComponent<GameManager>();
        _manager.MData = new MonetizationData();
        new SceneObject("Analytics").AddComponent<GameAnalyticsManager>();
        _journal = new AdJournal(_game, _manager.MData);
        // One frame lets the new components start; clearing afterwards drops whatever start-up
        // wrote, so a test sees only its own calls.
        _game.Headless.RunFrames(1);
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

    /// <summary>
    /// Whole journals are compared, so a missing, extra or misplaced line fails, including an ad
    /// request made before the report.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hooks))]
    public void Each_hook_reports_first_then_asks_for_ads_with_its_own_switches(string hook, bool? arg, string[] switches, string[] journal)
    {
        // Every on/off mix of the hook's switches, with every other switch set the other way.
        for (int mix = 0; mix < 1 << switches.Length; mix++)
        {
            // With the other switches set the opposite way in one of the two rounds, a hook that
            // reads a wrong switch gives a wrong line.
            foreach (bool others in new[] { true, false })
            {
                // Bit i of the mix is the value of switch i. With two switches there are four
                // mixes, and mix 1 means the first on and the second off: FirstLoadingStart must
                // then give ShowBanner(True, 3) and ShowBigBanner(False, 0).
                var values = switches.Select((_, i) => (mix & (1 << i)) != 0).ToArray();
                // Sets all switches first and the hook's own after it; the other way round would
                // overwrite the mix.
                SetSwitches(others);
                for (int i = 0; i < switches.Length; i++)
                {
                    typeof(MonetizationData).GetField(switches[i])!.SetValue(_manager.MData, values[i]);
                }

                _journal.Clear();
                Call(hook, arg);

                // The cast boxes the values into an object array, so that Format fills {0} and {1}
                // one by one; a bool array would count as a single argument.
                var expected = journal.Select(line => string.Format(System.Globalization.CultureInfo.InvariantCulture, line, values.Cast<object>().ToArray())).ToList();
                Assert.Equal(expected, _journal.Lines);
            }
        }
    }

    [Fact]
    public void Without_registered_managers_every_hook_is_skipped_quietly()
    {
        _game.Host.Destroy(_journal.Ads.SceneObject);
        _game.Host.Destroy(GameAnalyticsManager.instance!.SceneObject);
        // The frame lets both removals take effect before the hooks are called.
        _game.Headless.RunFrames(1);
        // With the switches on, a hook cannot stay silent merely because its placement is off.
        SetSwitches(true);

        foreach (var row in Hooks)
        {
            Call((string)row[0], (bool?)row[1]);
        }

        // Another frame brings out errors that would only appear after the calls.
        _game.Headless.RunFrames(1);
        Assert.Empty(_journal.Lines);
        Assert.Empty(_game.LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void With_analytics_only_the_reports_still_go_out()
    {
        _game.Host.Destroy(_journal.Ads.SceneObject);
        _game.Headless.RunFrames(1);

        _manager.FirstLoadingStart();
        _manager.PauseBigBanner(false);

        // PauseBigBanner(false) goes back to the game-play screen, hence its report. The banner
        // calls that normally follow are missing because no ad manager is left.
        Assert.Equal(["GA First Loading", "GA Game Play Start"], _journal.Lines);
    }

    [Fact]
    public void Without_a_configuration_record_the_switch_placements_are_skipped_with_a_warning()
    {
        _manager.MData = null;

        _manager.GamePlayStart();
        _manager.PauseBtnAd();
        _manager.RewardedAd();

        // HideBigBanner and the rewarded video take no switch from the record, so they still go
        // through; ShowBanner and ShowInterstitial need one and drop out.
        Assert.Equal(["GA Game Play Start", "HideBigBanner", "GA GamePaused", "ShowRewardedVideoMediation"], _journal.Lines);
        Assert.True(_game.LogSink.Contains("GameManager has no MonetizationData"));
    }

    public void Dispose() => _game.Dispose();

    private void SetSwitches(bool on)
    {
        // Reflection picks up the switches from the snapshot's list. The record must not be null,
        // since an instance field cannot be set without an object.
        foreach (var field in MonetizationDataSnapshot.Switches)
        {
            field.SetValue(_manager.MData, on);
        }
    }

    private void Call(string hook, bool? arg)
    {
        // Finds the hook by name alone, so a hook must not be overloaded. A null argument means a
        // call without parameters; Invoke throws when the count does not match the method.
        var method = typeof(GameManager).GetMethod(hook, BindingFlags.Public | BindingFlags.Instance)!;
        method.Invoke(_manager, arg is { } value ? [value] : []);
    }
}
