using FuseTown.Game.Gameplay;
using FuseTown.Game.Tests.Gameplay;
using FuseTown.Host.Objects;
using FuseTown.Host.Settings;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Desktop;

/// <summary>
/// The HUD in play laid out at the window shapes players have and at both ends of the interface size:
/// no two of its pieces (the clock, tips, objective bar, coins, toast, crosshair, buttons, touch controls)
/// overlap, none leaves the window, and the edge arrow keeps clear of all of them.
/// </summary>
public sealed class HudOverlapTests
{
    /// <summary>Common desktop shapes, the smallest window the game allows, and a tall one.</summary>
    public static TheoryData<int, int, int> Shapes()
    {
        var data = new TheoryData<int, int, int>();
        var shapes = new (int W, int H)[]
        {
            (1280, 720), (1920, 1080), (1366, 768), (1440, 900), (1024, 768), (1280, 1024), (2560, 1080), (800, 600),
            (GameSettings.MinWindowWidth, GameSettings.MinWindowHeight),
        };
        foreach (var (w, h) in shapes)
        {
            data.Add(w, h, GameSettings.MinUiScale);
            data.Add(w, h, GameSettings.MaxUiScale);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void No_two_HUD_pieces_overlap_and_the_edge_arrow_keeps_clear(int w, int h, int size)
    {
        using var rig = new TownRig(0);
        ScreenState.For(rig.Host).SetSize(w, h);
        SettingsService.For(rig.Host).Settings.UiScale = size;
        SettingsService.For(rig.Host).Changed();
        rig.RunToPlay();

        // The duck badge too, as when the duck is carried, and the line saying what just happened.
        rig.Find(TownRig.MainPanel + "/Carrying").SetActive(true);
        UIManager.instance!.ShowToast(Interact.DuckBoughtToast);
        rig.Headless.RunFrames(3);

        var pieces = Pieces(rig).ToList();
        Assert.NotEmpty(pieces);
        var problems = new List<string>();
        ScreenPieces.Check("HUD", pieces, w, h, problems);

        // Turned away from the shop: the edge arrow shows on the side, clear of every piece.
        var walker = rig.Player.GetComponent<FuseTown.Host.Physics.FirstPersonController>()!;
        foreach (float turn in new[] { 160f, -160f })
        {
            walker.Yaw += turn;
            rig.Headless.RunFrames(3);
            var arrow = rig.Find("GameplayUI/WayPointPanel/Guide/Arrow");
            Assert.True(arrow.ActiveSelf, $"{w}x{h} at {size} %: no edge arrow with the shop behind");
            var at = arrow.GetComponent<RectTransform>()!.PixelRect;
            foreach (var p in pieces)
            {
                if (Overlap(at, p.Rect))
                {
                    problems.Add($"the edge arrow {Show(at)} (turned {turn}) overlaps {p.Name} {Show(p.Rect)}");
                }
            }

            walker.Yaw -= turn;
        }

        Assert.True(problems.Count == 0, $"{w}x{h} at {size} %:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void A_marker_under_the_crosshair_is_drawn_see_through_and_plain_again_beside_it()
    {
        using var rig = new TownRig(0);
        rig.RunToPlay();
        var marker = rig.Setup.Marker!.GetComponent<EnemyDirection>()!;
        var walker = rig.Player.GetComponent<FuseTown.Host.Physics.FirstPersonController>()!;
        var to = marker.Transform.Position + marker.offSet - walker.head!.Position;
        walker.Yaw = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
        walker.Pitch = MathF.Atan2(-to.Y, new System.Numerics.Vector2(to.X, to.Z).Length()) * MathX.Rad2Deg;
        rig.Headless.RunFrames(3);
        Assert.True(marker.WayPoint!.SceneObject.ActiveSelf);
        Assert.True(marker.UnderHud, "the marker right under the crosshair should be drawn see-through");
        var image = marker.WayPoint.SceneObject.GetComponentInChildren<Image>()!;
        float seeThrough = image.color.A;

        walker.Yaw += 25f;
        rig.Headless.RunFrames(3);
        Assert.True(marker.WayPoint.SceneObject.ActiveSelf);
        Assert.False(marker.UnderHud, "turned aside, the marker is clear of the crosshair");
        Assert.Equal(seeThrough / EnemyDirection.UnderHudAlpha, image.color.A, 3);
    }

    /// <summary>The HUD's pieces, each with the labels it carries (a button's label may reach past it).</summary>
    private static List<ScreenPieces.Piece> Pieces(TownRig rig)
    {
        var pieces = new List<ScreenPieces.Piece>();
        var ui = UIManager.instance!;
        var toast = rig.Find(TownRig.Hud + "/Toast");
        Assert.True(toast.ActiveSelf, "the toast is not up");
        pieces.Add(new ScreenPieces.Piece(toast.Name, toast.GetComponent<RectTransform>()!.PixelRect, toast.Name));
        foreach (var holder in new[] { ui.TimePanel, ui.MainPanel, rig.Host.Find("Controls/FPSUI") })
        {
            if (holder == null || !holder.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var child in holder.Transform.Children)
            {
                var o = child.SceneObject;
                if (o.ActiveInHierarchy && o.GetComponent<Graphic>() is { Enabled: true } && o.GetComponent<RectTransform>() is { } rt
                    && rt.PixelRect is { Width: > 0.5f, Height: > 0.5f } r)
                {
                    pieces.Add(new ScreenPieces.Piece(o.Name, r, o.Name));
                    if (o.GetComponent<Button>() is not null)
                    {
                        ScreenPieces.AddLabels(child, o.Name, o.Name, pieces);
                    }
                }
            }
        }

        return pieces;
    }

    // Touching counts: a badge flush against the objective bar reads as one piece.
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax + 2f && a.XMax > b.XMin - 2f && a.YMin < b.YMax + 2f && a.YMax > b.YMin - 2f;

    private static string Show(Rect r) => $"({r.XMin:0},{r.YMin:0})-({r.XMax:0},{r.YMax:0})";
}
