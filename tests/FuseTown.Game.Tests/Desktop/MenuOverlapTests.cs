using FuseTown.Game.Menus;
using FuseTown.Game.Tests.Menus;
using FuseTown.Host.Ads;
using FuseTown.Host.Android;
using FuseTown.Host.Objects;
using FuseTown.Host.Settings;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Desktop;

/// <summary>
/// The first loading screen and the main menu, with their banners up and the link notice showing, at the
/// HUD test's window shapes and both ends of the interface size: no two pieces overlap, and no banner or
/// notice lies over a piece or over each other.
/// </summary>
public sealed class MenuOverlapTests
{
    // Full-window backdrops: everything stands on them.
    private static readonly HashSet<string> Backdrops = ["Background", "Town"];

    [Theory]
    [MemberData(nameof(HudOverlapTests.Shapes), MemberType = typeof(HudOverlapTests))]
    public void The_loading_screen_and_the_main_menu_keep_their_pieces_banners_and_notice_apart(int w, int h, int size)
    {
        using var game = new GameTestHost();
        ScreenState.For(game.Host).SetSize(w, h);
        SettingsService.For(game.Host).Settings.UiScale = size;
        game.Boot();
        MenuGame.AllPlacements(game, true);

        // The first loading screen shows its banners a few seconds in, well before the menu opens.
        Assert.True(game.Headless.RunUntil(() => MenuGame.Banners(game).Count >= 2, 8), "the loading screen's banners did not come");
        game.Headless.RunFrames(2);
        var problems = new List<string>();
        Check(game, "FirstLoadingCanvas", w, h, problems);

        Assert.True(game.Headless.RunUntil(() => game.Host.ActiveSceneName == "MainMenu", 12));
        game.Headless.RunFrames(2);
        if (MenuGame.Active(game, "Canvas/EnterUrNamePanel"))
        {
            game.Headless.Click("Canvas/EnterUrNamePanel/Frame/Close");
            game.Headless.RunFrames(40);
        }

        Assert.True(MenuGame.BannerShown(game), "the main menu's banner is not up");
        Check(game, "Canvas", w, h, problems);

        Assert.True(problems.Count == 0, $"{w}x{h} at {size} %:\n" + string.Join("\n", problems));
    }

    private static void Check(GameTestHost game, string canvas, int w, int h, List<string> problems)
    {
        var pieces = new List<(string Name, Rect Rect, string Group)>();
        Collect(game.Headless.Find(canvas).Transform, pieces);
        Assert.NotEmpty(pieces);

        // Banners and the notice in the same frame as the pieces (origin bottom-left, y up).
        var over = new List<(string Name, Rect Rect, string Group)>();
        var banners = new List<Rect>();
        foreach (var b in MenuGame.Banners(game))
        {
            banners.Add(BannerLayout.RectFor(b.Anchor, b.Width, b.Height, w, h));
            over.Add(($"the {b.Width}x{b.Height} banner", Up(banners[^1], h), $"banner {banners.Count}"));
        }

        // The link notice ("No browser could be opened. The link is copied: …") is long: at its widest.
        float scale = game.Headless.Find(canvas).GetComponent<Canvas>()!.ScaleFor(w, h);
        over.Add(("the notice", Up(ToastLayout.For(w, h, float.PositiveInfinity, scale, banners), h), "notice"));

        var all = pieces.Concat(over).ToList();
        foreach (var (name, r, _) in all)
        {
            if (r.XMin < -0.5f || r.YMin < -0.5f || r.XMax > w + 0.5f || r.YMax > h + 0.5f)
            {
                problems.Add($"{canvas}: {name} {Show(r)} leaves the window");
            }
        }

        for (int i = 0; i < all.Count; i++)
        {
            for (int j = i + 1; j < all.Count; j++)
            {
                if (all[i].Group != all[j].Group && Overlap(all[i].Rect, all[j].Rect))
                {
                    problems.Add($"{canvas}: {all[i].Name} {Show(all[i].Rect)} overlaps {all[j].Name} {Show(all[j].Rect)}");
                }
            }
        }
    }

    /// <summary>
    /// A piece is a drawn widget with the drawn parts it holds (a button with its icon); an undrawn group (the
    /// top bar) is looked into. The logo's parts (title, cracker, fuse, flame) are pieces of their own, which
    /// may touch one another. Closed panels are not on screen.
    /// </summary>
    private static void Collect(Transform parent, List<(string Name, Rect Rect, string Group)> pieces, string? logo = null)
    {
        foreach (var child in parent.Children)
        {
            var o = child.SceneObject;

            // A button's label box is wider than its words and sparks fly about: neither is a piece's edge.
            if (!o.ActiveInHierarchy || Backdrops.Contains(o.Name) || o.Name.StartsWith("Spark", StringComparison.Ordinal))
            {
                continue;
            }

            if (o.GetComponent<FuseLogo>() is not null)
            {
                Collect(child, pieces, o.Name);
            }
            else if (Drawn(o) && o.GetComponent<RectTransform>()!.PixelRect is { Width: > 0.5f, Height: > 0.5f } own)
            {
                var r = own;
                Grow(child, ref r);
                pieces.Add((logo is null ? o.Name : $"{logo}/{o.Name}", r, logo ?? o.Name));
            }
            else
            {
                Collect(child, pieces, logo);
            }
        }
    }

    private static bool Drawn(SceneObject o) => o.GetComponent<Graphic>() is { Enabled: true } && o.GetComponent<RectTransform>() is not null;

    private static void Grow(Transform t, ref Rect r)
    {
        foreach (var c in t.Children)
        {
            var o = c.SceneObject;
            if (!o.ActiveInHierarchy || o.GetComponent<Text>() is not null)
            {
                continue;
            }

            if (Drawn(o) && o.GetComponent<RectTransform>()!.PixelRect is { Width: > 0.5f, Height: > 0.5f } p)
            {
                r = Rect.FromMinMax(System.Numerics.Vector2.Min(r.Min, p.Min), System.Numerics.Vector2.Max(r.Max, p.Max));
            }

            Grow(c, ref r);
        }
    }

    private static Rect Up(Rect down, int h) => new(down.X, h - down.YMax, down.Width, down.Height);

    // Touching counts, as in the HUD test.
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax + 2f && a.XMax > b.XMin - 2f && a.YMin < b.YMax + 2f && a.YMax > b.YMin - 2f;

    private static string Show(Rect r) => $"({r.XMin:0},{r.YMin:0})-({r.XMax:0},{r.YMax:0})";
}
