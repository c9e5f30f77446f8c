/*
 * Opens a main menu panel from its button, waits until the big banner has come and the layout has
 * settled, then presses Esc and checks that this panel alone has closed.
 */
using FuseTown.Game.Tests.Menus;
using FuseTown.Host.Input;
using FuseTown.Host.Headless;

namespace FuseTown.Game.Tests.Desktop;

public sealed class EscapeTests
{
    // Esc closes the panel in front and nothing else, whatever the banners do to the panel's size.
    [Theory]
    [InlineData("Canvas/TopBar/SettingsBtn", "Canvas/SettingPanel")]
    [InlineData("Canvas/TopBar/InfoBtn", "Canvas/infoPanel")]
    public void Esc_on_a_main_menu_panel_closes_only_that_panel(string opener, string panel)
    {
        using var game = MenuGame.ToMainMenu();
        var input = (ScriptedInput)game.Services.Input;
        // The name panel would lie in front and take the Esc meant for the panel under test, so it
        // is closed first if it is up.
        if (MenuGame.Active(game, "Canvas/EnterUrNamePanel"))
        {
            game.Headless.Click("Canvas/EnterUrNamePanel/Frame/Close");
            game.Headless.RunFor(1);
        }

        game.Headless.ClickWidget(opener);
        Assert.True(game.Headless.RunUntil(() => MenuGame.BigBannerShown(game), 5), "the big banner never came with the panel");
        game.Headless.RunFor(1.5);
        Assert.True(MenuGame.Active(game, panel));

        input.KeyDown(Key.Escape);
        // The key stays down for six frames, so an Esc acted on again in a later frame would open
        // the exit panel and fail the last check.
        game.Headless.RunFrames(6);
        input.KeyUp(Key.Escape);
        game.Headless.RunFor(1);
        Assert.False(MenuGame.Active(game, panel));
        Assert.False(MenuGame.Active(game, "Canvas/exitPanel"), "the same Esc also pressed the exit button under the panel");
    }
}
