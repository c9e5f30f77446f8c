using FuseTown.TestSupport;

namespace FuseTown.Smoke;

/// <summary>
/// Clicks shorter than a frame (xdotool's click, a touchpad tap) reach the menus in the real window:
/// the name panel, a panel's open and close, a full-window ad's close button, and the view's
/// pointer capture in play.
/// </summary>
public class QuickClickWindowTests
{
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(30);

    [WindowFact]
    public void Quick_clicks_press_menu_buttons_close_an_ad_and_capture_the_pointer()
    {
        using var scratch = new Scratch();
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Json(Tools.UnpacedAdConfig()));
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
        var ad = game.WaitFor(u => u.Ad is { CloseAllowed: true, CloseX: >= 0 }, Step, "the interstitial's close button").Ad!;
        game.QuickClick(ad.CloseX, ad.CloseY);
        game.WaitFor(u => u.Ad == null && u.CanClick("PausePanel/Frame/HomeBtn"), Step, "the interstitial to close on a quick click");

        // Back in play, a quick click in the view captures the pointer.
        QuickClickWidget(game, "PausePanel/Frame/ResumeBtn");
        game.WaitFor(u => u.Find("PausePanel/Frame/ResumeBtn") == null, Step, "the pause panel to close on a quick click");
        game.WaitUntilSettled("Hud/MainPanel/PauseBtn", Step);
        game.QuickClick(900, 420);
        game.WaitForLog("Mouse look: the pointer is captured", Step);

        Assert.Contains("Quick clicks: kept a click whose press and release fell between two frames.", game.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", game.Output, StringComparison.Ordinal);
    }

    private static void QuickClickWidget(GameProcess game, string pathEnd)
    {
        var target = game.WaitUntilSettled(pathEnd, Step);
        game.QuickClick(target.CX, target.CY);
    }
}
