/*
 * Opens an interstitial over the main menu in the headless host and checks that the input used on
 * the ad stays with the ad. One test counts presses of the menu button lying under the close
 * button. The other follows the input state of keys held before and during the ad. Both store a
 * player name first, so the name panel does not open over the menu, and both run past the close
 * delay before closing the ad.
 */
using FuseTown.Game.Core;
using FuseTown.Host.Ads;
using FuseTown.Host.Headless;
using FuseTown.Host.Input;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Menus;

/// <summary>A full-window ad's close button takes its click through the event system, as the window's mouse does: one press, one action.</summary>
public sealed class AdCloseTests
{
    private const string StoredName = """{"LevelCompleted":2,"Coins":100,"TotalScores":0,"PlayerName":"Sam","SetPlayerName":true,"name":"GameData"}""";

    [Theory]
    [InlineData("quick click")]
    [InlineData("held click")]
    [InlineData("Esc")]
    public void Closing_an_interstitial_over_the_main_menu_presses_nothing_under_it(string how)
    {
        using var game = MenuGame.ToMainMenu(g => g.Prefs.SetString("GameData", StoredName));
        var h = game.Headless;
        var ads = game.Services.Ads;
        // Found before the ad opens, so the listener is already in place for any click that falls
        // through.
        var beneath = ButtonUnderClose(game);
        int presses = 0;
        beneath.onClick.AddListener(() => presses++);

        GameManager.instance!.PlayBtnAd();
        Assert.True(ads.HasOpenAd);

        // Before the close button is up, a click there does nothing at all.
        h.ClickAdClose(quick: true);
        Assert.True(ads.HasOpenAd);
        // The extra 0.1 seconds puts the clock clearly past the moment the close button appears.
        h.RunFor(AdNetworks.InterstitialCloseDelaySeconds + 0.1);

        switch (how)
        {
            case "quick click": h.ClickAdClose(quick: true); break;
            case "held click": h.ClickAdClose(); break;
            default: h.TapKey(Key.Escape); break;
        }

        Assert.False(ads.HasOpenAd, $"a {how} should close the interstitial");
        // A late click or menu action gets a second to show itself before the count is read.
        h.RunFor(1);
        Assert.Equal(0, presses);
        Assert.False(MenuGame.Active(game, "Canvas/exitPanel"), "the Esc that closed the ad should not reach the menu");

        // With the ad gone, the same click presses the button.
        h.ClickWidget(beneath.SceneObject.Path);
        // Shows that the zero above means something: the button and its listener do react once the
        // ad is gone.
        Assert.Equal(1, presses);
    }

    [Fact]
    public void Keys_and_buttons_held_through_an_ad_stay_unseen_until_let_go()
    {
        using var game = MenuGame.ToMainMenu(g => g.Prefs.SetString("GameData", StoredName));
        var h = game.Headless;
        var ads = game.Services.Ads;
        var input = (ScriptedInput)game.Services.Input;
        var state = input.State;

        input.KeyDown(Key.W);
        h.RunFrames(1);
        Assert.True(state.IsDown(Key.W));
        GameManager.instance!.PlayBtnAd();
        h.RunFrames(1);
        Assert.False(state.IsDown(Key.W), "a full-window ad takes the keys");

        h.RunFor(AdNetworks.InterstitialCloseDelaySeconds + 0.1);
        // W went down before the ad and Space goes down during it, so both are still held when the
        // ad closes.
        input.KeyDown(Key.Space);
        h.ClickAdClose();
        Assert.False(ads.HasOpenAd);
        h.RunFrames(2);
        Assert.False(state.IsDown(Key.W), "W went down before the ad and is still held: not a fresh press");
        Assert.False(state.IsDown(Key.Space));

        // Letting go ends the hold without being reported as a release. Only after that does W
        // count as a new press.
        input.KeyUp(Key.W);
        input.KeyUp(Key.Space);
        h.RunFrames(1);
        Assert.False(state.WasReleased(Key.W));
        input.KeyDown(Key.W);
        h.RunFrames(1);
        Assert.True(state.WasPressed(Key.W), "a new press after the ad counts");
    }

    /// <summary>The main menu's button under the close button's centre (the settings gear in 1280x720).</summary>
    private static Button ButtonUnderClose(GameTestHost game)
    {
        var screen = ScreenState.For(game.Host);
        var close = FullScreenAdLayout.CloseButton(screen.Width, screen.Height);
        var tree = new UiTree();
        tree.Build(game.Host, screen.Width, screen.Height);
        // The hit may be an icon or label inside the button, so the walk climbs through the
        // parents until a node has one. A negative index ends it, whether nothing was hit or the
        // root has been passed.
        for (int i = tree.HitTest(close.Center); i >= 0; i = tree.Nodes[i].ParentIndex)
        {
            if (tree.Nodes[i].Button is { } b)
            {
                return b;
            }
        }

        // Throwing keeps a layout change from letting the click test pass with no button
        // underneath.
        throw new InvalidOperationException("No main menu button lies under the ad's close button; the test would prove nothing.");
    }
}
