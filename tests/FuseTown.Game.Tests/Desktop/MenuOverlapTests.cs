using FuseTown.Game.Tests.Menus;
using FuseTown.Host.Objects;
using FuseTown.Host.Settings;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Desktop;

/// <summary>
/// Every menu screen with its banners up and the link notice showing, at the HUD test's window shapes and
/// both ends of the interface size: the first loading screen, the main menu and each of its panels over the
/// big banner, the loading screen between the menus and the level grid, and the level grid. No two pieces
/// overlap (a button's label counts as the button's), and no banner lies over a piece; nor does the host's
/// notice on the screens whose buttons raise it.
/// </summary>
public sealed class MenuOverlapTests
{
    [Theory]
    [MemberData(nameof(HudOverlapTests.Shapes), MemberType = typeof(HudOverlapTests))]
    public void Every_menu_screen_keeps_its_pieces_banners_and_notice_apart(int w, int h, int size)
    {
        using var game = new GameTestHost();
        ScreenState.For(game.Host).SetSize(w, h);
        SettingsService.For(game.Host).Settings.UiScale = size;
        game.Boot();
        MenuGame.AllPlacements(game, true);
        var problems = new List<string>();

        // The first loading screen shows its banners a few seconds in, well before the menu opens.
        Assert.True(game.Headless.RunUntil(() => MenuGame.Banners(game).Count >= 2, 8), "the loading screen's banners did not come");
        game.Headless.RunFrames(2);
        CheckScreen(game, "FirstLoadingCanvas", w, h, problems, notice: true);

        // A first start asks for the player's name (the menu's start hook takes the big banner away again).
        Assert.True(game.Headless.RunUntil(() => game.Host.ActiveSceneName == "MainMenu", 12));
        game.Headless.RunFrames(90);
        Assert.True(MenuGame.Active(game, "Canvas/EnterUrNamePanel"), "a first start shows no name panel");
        CheckPanel(game, "Canvas/EnterUrNamePanel", w, h, problems);
        game.Headless.Click("Canvas/EnterUrNamePanel/Frame/Close");
        game.Headless.RunFrames(60);

        // The menu's link buttons and share raise the host's notice.
        Assert.True(MenuGame.BannerShown(game), "the main menu's banner is not up");
        CheckScreen(game, "Canvas", w, h, problems, notice: true);

        foreach (var (button, panel, close) in new[]
        {
            ("Canvas/TopBar/SettingsBtn", "Canvas/SettingPanel", "Canvas/SettingPanel/Frame/Close"),
            ("Canvas/TopBar/InfoBtn", "Canvas/infoPanel", "Canvas/infoPanel/Frame/Close"),
            ("Canvas/BottomRow/Exit", "Canvas/exitPanel", "Canvas/exitPanel/Frame/No"),
            ("Canvas/TopBar/NameBadge", "Canvas/EnterUrNamePanel", "Canvas/EnterUrNamePanel/Frame/Close"),
        })
        {
            game.Headless.Click(button);
            game.Headless.RunFrames(90);
            Assert.True(MenuGame.BigBannerShown(game), $"no big banner over {panel}");
            CheckPanel(game, panel, w, h, problems);
            game.Headless.Click(close);
            game.Headless.RunFrames(60);
            Assert.False(MenuGame.Active(game, panel), $"{panel} did not close");
        }

        // The loading screen between the menu and the level grid, with its big banner.
        game.Headless.Click("Canvas/PlayBtn");
        Assert.True(game.Headless.RunUntil(() => game.Host.ActiveSceneName == "Loading" && MenuGame.BigBannerShown(game), 4), "no big banner on the loading screen");
        game.Headless.RunFrames(30);
        CheckScreen(game, "Canvas", w, h, problems);

        Assert.True(game.Headless.RunUntil(() => game.Host.ActiveSceneName == "LevelSelection", 8));
        game.Headless.RunFrames(30);
        CheckScreen(game, "Canvas", w, h, problems);

        Assert.True(problems.Count == 0, $"{w}x{h} at {size} %:\n" + string.Join("\n", problems));
    }

    private static void CheckScreen(GameTestHost game, string canvas, int w, int h, List<string> problems, bool notice = false)
    {
        var root = game.Headless.Find(canvas);
        var pieces = ScreenPieces.Of(root.Transform);
        Assert.NotEmpty(pieces);
        var all = pieces.Concat(ScreenPieces.BannersAndNotice(game, root.GetComponent<Canvas>()!, w, h, notice)).ToList();
        ScreenPieces.Check($"{game.Host.ActiveSceneName} {canvas}", all, w, h, problems);
    }

    private static void CheckPanel(GameTestHost game, string panel, int w, int h, List<string> problems)
    {
        var pieces = ScreenPieces.OfPanel(game.Headless.Find(panel + "/Frame"));
        Assert.NotEmpty(pieces);
        var all = pieces.Concat(ScreenPieces.BannersAndNotice(game, game.Headless.Find("Canvas").GetComponent<Canvas>()!, w, h, notice: false)).ToList();
        ScreenPieces.Check(panel, all, w, h, problems);
        SettingsPages.EachFurther(game.Headless.Find(panel), () => game.Headless.RunFrames(30), page =>
        {
            var turned = ScreenPieces.OfPanel(game.Headless.Find(panel + "/Frame"));
            var withBanners = turned.Concat(ScreenPieces.BannersAndNotice(game, game.Headless.Find("Canvas").GetComponent<Canvas>()!, w, h, notice: false)).ToList();
            ScreenPieces.Check($"{panel}, page {page + 1}", withBanners, w, h, problems);
        });
    }
}
