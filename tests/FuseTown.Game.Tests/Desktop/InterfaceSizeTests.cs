using System.Numerics;
using FuseTown.Game.Tests.Menus;
using FuseTown.Game.Tests.Panels;
using FuseTown.Host.Ads;
using FuseTown.Host.Headless;
using FuseTown.Host.Settings;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Desktop;

/// <summary>The interface size on the real screens: the menus and panels follow it, and nothing leaves the window or goes under a banner.</summary>
public sealed class InterfaceSizeTests
{
    [Theory]
    [InlineData(1280, 720, 90)]
    [InlineData(1280, 720, 100)]
    [InlineData(1280, 720, 150)]
    [InlineData(1024, 768, 90)]
    [InlineData(1024, 768, 150)]
    [InlineData(800, 600, 150)]
    public void The_stored_size_scales_the_main_menu_and_the_settings_panel_stays_whole_and_clear_of_the_banners(int w, int h, int setting)
    {
        // A new GUID in the name keeps cases that run side by side from sharing a file.
        string prefs = Path.Combine(Path.GetTempPath(), "fusetown-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        // With two dollar signs the single braces are plain JSON and only the doubled ones are
        // filled in. The number is stored as a string.
        File.WriteAllText(prefs, $$"""{"settings.ui_scale":"{{setting}}"}""");
        try
        {
            using var game = MenuGame.ToMainMenu(g => ScreenState.For(g.Host).SetSize(w, h), prefsFrom: prefs);
            Assert.Equal(setting, SettingsService.For(game.Host).Settings.UiScale);
            if (MenuGame.Active(game, "Canvas/EnterUrNamePanel"))
            {
                game.Headless.Click("Canvas/EnterUrNamePanel/Frame/Close");
                game.Headless.RunFor(1);
            }

            var scale = UiScale.For(game.Host);
            // A size below 100 must be in force exactly: 90 gives the range 0.9 to 0.9. A larger
            // one may be reduced to fit, but not below standard: 150 allows 1 to 1.5.
            Assert.InRange(scale.InForce, Math.Min(1f, setting / 100f), setting / 100f);
            Assert.Equal(scale.InForce, game.Headless.Find("Canvas").GetComponent<Canvas>()!.InterfaceScale);

            game.Headless.ClickWidget("Canvas/TopBar/SettingsBtn");
            Assert.True(game.Headless.RunUntil(() => MenuGame.BigBannerShown(game), 5), "the big banner never came with the settings panel");
            game.Headless.RunFor(1.5);

            var tree = new UiTree();
            tree.Build(game.Host, w, h);
            // The banner rectangles are worked out for the same window size as the tree, so both
            // can be compared in window pixels.
            var banners = MenuGame.Banners(game).Select(b => BannerLayout.RectFor(b.Anchor, b.Width, b.Height, w, h)).ToList();
            int checkedParts = 0;
            foreach (var n in tree.Nodes)
            {
                // Only buttons and texts with something in them are checked. Backgrounds and other
                // pictures may reach past the window without harm to the player.
                if (n.Button == null && n.Graphic is not Text { text.Length: > 0 })
                {
                    continue;
                }

                var r = WindowRect(n);
                bool inPanel = n.Object.Path.StartsWith("Canvas/SettingPanel/Frame", StringComparison.Ordinal);
                // Buttons must stay inside the window wherever they are, texts only when they
                // belong to the settings frame. Half a pixel is allowed for rounding.
                if (n.Button != null || inPanel)
                {
                    Assert.True(r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= w + 0.5f && r.YMax <= h + 0.5f, $"{w}x{h} at {setting} %: {n.Object.Path} at {r} leaves the window");
                }

                if (inPanel)
                {
                    checkedParts++;
                    foreach (var b in banners)
                    {
                        // The comparisons are strict, so touching edges do not count: a row that
                        // ends at y 630 is clear of a banner that starts at 630.
                        bool overlap = r.XMin < b.XMax && b.XMin < r.XMax && r.YMin < b.YMax && b.YMin < r.YMax;
                        Assert.False(overlap, $"{w}x{h} at {setting} %: the banner at {b} covers {n.Object.Path} at {r}");
                    }
                }
            }

            // Without this count the loop would also pass if the panel had drawn nothing to check.
            Assert.True(checkedParts > 30, "the settings rows were not drawn");

            // A size the window cannot hold is said once in the log, with the size in force.
            game.Headless.RunFrames(10);
            // The prefix leaves out the size in force, so a second message with a different result
            // would be found as well and break the single-message check.
            var said = game.LogSink.Lines.Where(l => l.Message.StartsWith($"Interface size: {setting} % does not fit the \"MainMenu\" screen", StringComparison.Ordinal)).ToList();
            if (scale.InForce < setting / 100f)
            {
                // The factor is logged as a whole percentage: 1.25 in force reads as 125 %.
                Assert.Equal($"Interface size: {setting} % does not fit the \"MainMenu\" screen in a {w}x{h} window; {(int)MathF.Round(scale.InForce * 100)} % is in force.", Assert.Single(said).Message);
            }
            else
            {
                Assert.Empty(said);
            }

            // This case is held to a closer range: the menu must grow beyond standard, yet the
            // full 150 % must not fit.
            if ((w, h, setting) == (1280, 720, 150))
            {
                Assert.True(scale.InForce is > 1f and < 1.5f, $"the menu holds {scale.InForce} at 150 % in 1280x720");
            }
        }
        finally
        {
            File.Delete(prefs);
        }
    }

    [Fact]
    public void The_slider_changes_the_size_at_once_and_the_menu_buttons_are_clicked_where_they_are_drawn()
    {
        using var game = MenuGame.ToMainMenu();
        game.Headless.Click("Canvas/EnterUrNamePanel/Frame/Close");
        game.Headless.RunFor(1);
        var play = game.Headless.Find("Canvas/PlayBtn").GetComponent<RectTransform>()!;
        float standard = play.PixelRect.Width;

        game.Headless.ClickWidget("Canvas/TopBar/SettingsBtn");
        game.Headless.RunFor(1.5);
        var slider = game.Headless.Find("Canvas/SettingPanel/Frame/Sheet/INTERFACE_SIZE/Slider").GetComponent<Slider>()!;
        var note = game.Headless.Find("Canvas/SettingPanel/Frame/Sheet/INTERFACE_SIZE/Note").GetComponent<Text>()!;
        Assert.Equal(string.Empty, note.text);

        // A press at the right end of the track: the largest size, in force from the next frame.
        var input = (FuseTown.Host.Input.ScriptedInput)game.Services.Input;
        var track = slider.GetComponent<RectTransform>()!.PixelRect;

        // A press three tenths along (108 %) lands on the nearest whole step, so the screen is not re-laid at every pixel of a drag.
        input.MoveMouse(track.XMin + (track.Width * 0.3f), ScreenState.For(game.Host).Height - track.Center.Y);
        game.Headless.RunFrames(1);
        input.MouseDown();
        game.Headless.RunFrames(1);
        input.MouseUp();
        game.Headless.RunFrames(2);
        Assert.Equal(110, SettingsService.For(game.Host).Settings.UiScale);

        track = slider.GetComponent<RectTransform>()!.PixelRect;
        input.MoveMouse(track.XMax - 1, ScreenState.For(game.Host).Height - track.Center.Y);
        game.Headless.RunFrames(1);
        input.MouseDown();
        game.Headless.RunFrames(1);
        input.MouseUp();
        game.Headless.RunFrames(2);
        Assert.Equal(GameSettings.MaxUiScale, SettingsService.For(game.Host).Settings.UiScale);
        float inForce = UiScale.For(game.Host).InForce;
        Assert.True(inForce > 1f);
        Assert.Equal(standard * inForce, play.PixelRect.Width, 1);

        // Held back to fit: the row says so, with the size in force.
        Assert.True(inForce < GameSettings.MaxUiScale / 100f, "150 % should not fit the main menu in 1280x720");
        Assert.Equal($"held to {(int)MathF.Round(inForce * 100)} % to fit the window", note.text);

        // Closed with a click where the close button now is, then the settings button again.
        game.Headless.ClickWidget("Canvas/SettingPanel/Frame/Close");
        game.Headless.RunFor(1);
        Assert.False(MenuGame.Active(game, "Canvas/SettingPanel"));
        game.Headless.ClickWidget("Canvas/TopBar/SettingsBtn");
        game.Headless.RunFor(0.5);
        Assert.True(MenuGame.Active(game, "Canvas/SettingPanel"));
    }

    [Fact]
    public void The_pause_backdrop_covers_the_hud_so_nothing_of_it_is_drawn()
    {
        using var rig = new PanelRig().Play();
        var tree = new UiTree();
        tree.Build(rig.Game.Host, 1280, 720);
        // Zero means that nothing is covered and drawing starts with the first node.
        Assert.Equal(0, tree.FirstDrawn);

        rig.Panels.OpenPausePanel();
        rig.Game.Headless.RunFrames(2);
        tree.Build(rig.Game.Host, 1280, 720);
        int backdrop = tree.IndexOf(rig.Find(PanelRig.PausePanel));
        // Nodes before FirstDrawn are skipped, so the backdrop's own index means that it is the
        // first thing drawn.
        Assert.Equal(backdrop, tree.FirstDrawn);
        var hud = Enumerable.Range(0, tree.Nodes.Count).Where(i => tree.Nodes[i].Object.Path.StartsWith(PanelRig.Hud + "/", StringComparison.Ordinal)).ToList();
        // The check on the whole HUD would pass on an empty list, so a known HUD text must be in
        // it first.
        Assert.Contains(hud, i => tree.Nodes[i].Object.Path.StartsWith(PanelRig.TimePanel + "/Objective", StringComparison.Ordinal));
        Assert.All(hud, i => Assert.InRange(i, 0, backdrop - 1));

        // The panel's frame must come after the backdrop, or it would be left out together with
        // the HUD.
        Assert.True(tree.IndexOf(rig.Find(PanelRig.PausePanel + "/Frame")) > backdrop);

        rig.Panels.ClosePausePanel();
        rig.Game.Headless.RunFrames(2);
        tree.Build(rig.Game.Host, 1280, 720);
        Assert.Equal(0, tree.FirstDrawn);
    }

    /// <summary>A node's rectangle in window pixels, y down.</summary>
    private static Rect WindowRect(UiNode n)
    {
        // Two opposite corners are enough as long as ToScreen does not rotate. Min and Max put
        // them in order if an axis is flipped: (10, 50) and (30, 20) become (10, 20) to (30, 50).
        var a = Vector2.Transform(Vector2.Zero, n.ToScreen);
        var b = Vector2.Transform(new Vector2(n.Width, n.Height), n.ToScreen);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
