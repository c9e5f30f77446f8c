/*
 * Plays the menus, a level and its pause interstitial with very short clicks and key taps, and
 * checks both that none is lost and that none acts twice. Each test starts its own server, display
 * and game on a scratch data folder, then alternates one input with one wait on the UI dump or the
 * log. That alternation matters: the next input relies on the screen the last wait confirmed. The
 * second test repeats its steps in rounds and compares press counts around each ad.
 */
using FuseTown.TestSupport;

namespace FuseTown.Smoke;

/// <summary>
/// Clicks shorter than a frame (xdotool's click, a touchpad tap) reach the menus in the real window:
/// the name panel, a panel's open and close, a full-window ad's close button, and the view's
/// pointer capture in play.
/// </summary>
public class QuickClickWindowTests
{
    /// <summary>
    /// Limits each wait separately, not the whole test.
    /// </summary>
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(30);

    [StartsFirst]
    [WindowFact]
    public void Quick_clicks_press_menu_buttons_close_an_ad_and_capture_the_pointer()
    {
        using var scratch = new Scratch();
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Json(Tools.UnpacedAdConfig()));
        // The using declarations are disposed in reverse order, so the game goes before the
        // display, the server and the scratch folder it runs on.
        using var display = VirtualDisplay.Start();
        using var game = GameProcess.StartDriven(display, scratch.Sub("data"), new Dictionary<string, string> { ["FUSETOWN_ADS_CONFIG_URL"] = server.Url }, "--quit-after", "150");
        game.FindWindow(Step);

        game.WaitFor(u => u.Scene == "MainMenu", Step, "the main menu");
        QuickClickWidget(game, "EnterUrNamePanel/Frame/NameField");
        game.Type("Tapper");
        QuickClickWidget(game, "EnterUrNamePanel/Frame/OK");
        game.WaitFor(u => u.Find("EnterUrNamePanel/Frame/OK") == null && u.CanClick("TopBar/SettingsBtn"), Step, "the name panel to close on a quick click");

        QuickClickWidget(game, "TopBar/SettingsBtn");
        QuickClickWidget(game, "SettingPanel/Frame/Close");
        game.WaitFor(u => u.Find("SettingPanel/Frame/Close") == null, Step, "the settings panel to close on a quick click");

        // Pause in a level shows an interstitial; its close button takes a quick click too.
        QuickClickWidget(game, "Canvas/PlayBtn");
        QuickClickWidget(game, "Grid/Level01");
        QuickClickWidget(game, "MainPanel/PauseBtn");
        // A dump without close coordinates reads as -1, so CloseX >= 0 makes sure there is a real
        // point to click.
        var ad = game.WaitFor(u => u.Ad is { CloseAllowed: true, CloseX: >= 0 }, Step, "the interstitial's close button").Ad!;
        game.QuickClick(ad.CloseX, ad.CloseY);
        game.WaitFor(u => u.Ad == null && u.CanClick("PausePanel/Frame/HomeBtn"), Step, "the interstitial to close on a quick click");

        // Back in play, a quick click in the view captures the pointer.
        QuickClickWidget(game, "PausePanel/Frame/ResumeBtn");
        game.WaitFor(u => u.Find("PausePanel/Frame/ResumeBtn") == null, Step, "the pause panel to close on a quick click");
        game.WaitUntilSettled("Hud/MainPanel/PauseBtn", Step);
        game.QuickClick(900, 420);
        game.WaitForLog("Mouse look: the pointer is captured", Step);

        // Shows that at least one click really fell between two frames. Without this check the run
        // could pass on slower clicks and never exercise that case.
        Assert.Contains("Quick clicks: kept a click whose press and release fell between two frames.", game.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", game.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// One press, one action, with real X input as quick as xdotool makes it: every F3 tap toggles the
    /// overlay, and every quick click on a pause interstitial's close button closes it and reaches
    /// nothing under it (the interface counts no press). Rounds: FUSETOWN_QUICK_ROUNDS (5; 50 by hand).
    /// </summary>
    [StartsFirst]
    [WindowFact]
    public void Quick_taps_all_count_and_a_quick_click_that_closes_an_ad_presses_nothing_under_it()
    {
        // Unset, unparsable, zero or negative values all give 5 rounds; "50" gives 50.
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("FUSETOWN_QUICK_ROUNDS"), out int r) && r > 0 ? r : 5;
        using var scratch = new Scratch();
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Json(Tools.UnpacedAdConfig()));
        using var display = VirtualDisplay.Start();
        using var game = GameProcess.StartDriven(display, scratch.Sub("data"), new Dictionary<string, string> { ["FUSETOWN_ADS_CONFIG_URL"] = server.Url }, "--quit-after", "600");
        game.FindWindow(Step);
        game.WaitFor(u => u.Scene == "MainMenu", Step, "the main menu");
        QuickClickWidget(game, "EnterUrNamePanel/Frame/NameField");
        game.Type("Tapper");
        QuickClickWidget(game, "EnterUrNamePanel/Frame/OK");
        game.WaitUntilSettled("TopBar/SettingsBtn", Step);

        // An even number of taps, 10 by default, so the overlay ends as it began. Waiting after
        // each tap pins a lost or doubled one to its number.
        for (int i = 1; i <= rounds * 2; i++)
        {
            game.QuickKey("F3");
            WaitForCount(game, "F3: the overlay is", i);
        }

        QuickClickWidget(game, "Canvas/PlayBtn");
        QuickClickWidget(game, "Grid/Level01");
        game.WaitUntilSettled("MainPanel/PauseBtn", Step);
        int closed = 0;
        // An attempt that meets no interstitial uses up an attempt but not a round. With 5 rounds
        // there are at most 15 attempts, and running out leaves closed short, which the final
        // assertion catches.
        for (int attempt = 0; closed < rounds && attempt < rounds * 3; attempt++)
        {
            game.QuickKey("Escape");
            var paused = game.WaitFor(u => u.Ad != null || u.CanClick("PausePanel/Frame/ResumeBtn"), Step, "the pause panel or its interstitial");
            if (paused.Ad == null)
            {
                // The next interstitial had not loaded yet: resume and pause again.
                game.WaitUntilSettled("PausePanel/Frame/ResumeBtn", Step);
                game.QuickKey("Escape");
                game.WaitFor(u => u.Find("PausePanel/Frame/ResumeBtn") == null, Step, "play to resume");
                continue;
            }

            var ad = game.WaitFor(u => u.Ad is { CloseAllowed: true, CloseX: >= 0 }, Step, "the interstitial's close button").Ad!;
            // The baseline is read before the click. Waiting for a count of 0 or more keeps a dump
            // without one, read as -1, from making the later comparison pass as -1 against -1.
            int presses = game.WaitFor(u => u.Presses >= 0, Step, "the press count").Presses;
            game.QuickClick(ad.CloseX, ad.CloseY);
            var after = game.WaitFor(u => u.Ad == null, Step, "the interstitial to close on a quick click");
            // Gives a press that leaked through time to appear in the dump, since the first
            // snapshot without the ad may come too early to show it. The snapshot is then taken
            // again.
            XPlayer.Sleep(0.3);
            after = game.WaitFor(u => u.Ad == null, Step, "the interstitial to stay closed");
            Assert.True(after.Presses == presses, $"round {closed + 1}: the click that closed the ad reached the interface ({presses} presses before, {after.Presses} after)");
            Assert.True(after.CanClick("PausePanel/Frame/ResumeBtn"), $"round {closed + 1}: the pause panel should still be up: {after}");
            closed++;
            game.QuickKey("Escape");
            // The pause button must be clickable again before the next round, or its Escape could
            // arrive while the panel is still closing.
            game.WaitFor(u => u.Find("PausePanel/Frame/ResumeBtn") == null && u.CanClick("MainPanel/PauseBtn"), Step, "play to resume on a quick Esc");
        }

        Assert.Equal(rounds, closed);
        Assert.DoesNotContain("[error]", game.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts matching lines in the whole output since the start, so count is a running total, not
    /// the number of new lines. It polls until the total is reached, the time runs out or the game
    /// exits; the last two fail with the number seen.
    /// </summary>
    private static void WaitForCount(GameProcess game, string line, int count)
    {
        var until = DateTime.UtcNow + Step;
        int seen = 0;
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            seen = game.Output.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));
            if (seen >= count)
            {
                // More lines than expected fail too: if tap 3 toggled twice, 4 lines are seen
                // where 3 are due.
                Assert.Equal(count, seen);
                return;
            }

            Thread.Sleep(50);
        }

        Assert.Fail($"tap {count}: \"{line}\" came {seen} times");
    }

    /// <summary>
    /// Waits for the widget to settle and clicks the coordinates that wait returned, so a panel
    /// still moving does not make the click miss.
    /// </summary>
    private static void QuickClickWidget(GameProcess game, string pathEnd)
    {
        var target = game.WaitUntilSettled(pathEnd, Step);
        game.QuickClick(target.CX, target.CY);
    }
}
