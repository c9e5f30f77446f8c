using System.Numerics;
using FuseTown.Game.Menus;
using FuseTown.Game.Tests.Menus;
using FuseTown.Host.Ads;
using FuseTown.Host.Android;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Desktop;

/// <summary>
/// What a screen shows, as rectangles in window pixels (origin bottom-left, y up), and the faults of its
/// layout: a piece leaving the window, or two pieces of different groups overlapping or touching.
/// </summary>
internal static class ScreenPieces
{
    // Full-window backdrops: everything stands on them.
    private static readonly HashSet<string> Backdrops = ["Background", "Town", "Base", "MenuBackdrop", "Dim"];

    /// <summary>
    /// The pieces under <paramref name="root"/>. A piece is a drawn widget with the drawn parts it holds (a
    /// button with its icon); an undrawn group (the top bar) is looked into. A button's label is a piece of
    /// the button's group, so a label box reaching under a neighbour counts. The logo's parts (title, cracker,
    /// fuse, flame) are pieces of their own, which may touch one another. Closed panels are not on screen.
    /// </summary>
    public static List<Piece> Of(Transform root)
    {
        var pieces = new List<Piece>();
        Collect(root, pieces, null);
        return pieces;
    }

    /// <summary>
    /// The pieces of an open panel: its frame (kept in the window and clear of banners, but standing under
    /// its own contents) and the frame's contents, each against the others.
    /// </summary>
    public static List<Piece> OfPanel(SceneObject frame)
    {
        var pieces = new List<Piece>();
        if (frame.GetComponent<RectTransform>()!.PixelRect is { Width: > 0.5f, Height: > 0.5f } r)
        {
            pieces.Add(new Piece(frame.Name, r, Piece.Under));
        }

        Collect(frame.Transform, pieces, null);
        for (int i = 0; i < pieces.Count; i++)
        {
            pieces[i] = pieces[i] with { InPanel = true };
        }

        return pieces;
    }

    /// <summary>
    /// The banners on screen, as the painter places them, and the host's notice at its widest where the screen
    /// has a button that raises one (a link, the share, a bug report).
    /// </summary>
    public static List<Piece> BannersAndNotice(GameTestHost game, Canvas canvas, int w, int h, bool notice = true)
    {
        var over = new List<Piece>();
        var banners = new List<Rect>();
        foreach (var b in MenuGame.Banners(game))
        {
            banners.Add(BannerLayout.RectFor(b.Anchor, b.Width, b.Height, w, h));
            over.Add(new Piece($"the {b.Width}x{b.Height} banner", Up(banners[^1], h), $"banner {banners.Count}"));
        }

        // The link notice ("No browser could be opened. The link is copied: …") is long: at its widest.
        if (notice)
        {
            over.Add(new Piece("the notice", Up(ToastLayout.For(w, h, float.PositiveInfinity, canvas.ScaleFor(w, h), banners), h), "notice"));
        }

        return over;
    }

    /// <summary>Adds to <paramref name="problems"/> every piece leaving the window and every pair that meets.</summary>
    public static void Check(string where, IReadOnlyList<Piece> all, int w, int h, List<string> problems)
    {
        foreach (var p in all)
        {
            if (p.Rect.XMin < -0.5f || p.Rect.YMin < -0.5f || p.Rect.XMax > w + 0.5f || p.Rect.YMax > h + 0.5f)
            {
                problems.Add($"{where}: {p.Name} {Show(p.Rect)} leaves the window");
            }
        }

        for (int i = 0; i < all.Count; i++)
        {
            for (int j = i + 1; j < all.Count; j++)
            {
                var (a, b) = (all[i], all[j]);
                bool frameAndItsOwn = (a.Group == Piece.Under) != (b.Group == Piece.Under) && !IsBannerOrNotice(a) && !IsBannerOrNotice(b);
                bool meet = a.IsText || b.IsText ? Cross(a.Rect, b.Rect) : Overlap(a.Rect, b.Rect, a.InPanel && b.InPanel ? 1f : 2f);
                if (a.Group != b.Group && !frameAndItsOwn && meet)
                {
                    problems.Add($"{where}: {a.Name} {Show(a.Rect)} overlaps {b.Name} {Show(b.Rect)}");
                }
            }
        }
    }

    public static Rect Up(Rect down, int h) => new(down.X, h - down.YMax, down.Width, down.Height);

    // Touching counts: a badge flush against a bar reads as one piece. Inside a panel, which is shrunk whole
    // in small windows, its designed gaps shrink with it: there a gap under a pixel is touching.
    public static bool Overlap(Rect a, Rect b, float touch = 2f) => a.XMin < b.XMax + touch && a.XMax > b.XMin - touch && a.YMin < b.YMax + touch && a.YMax > b.YMin - touch;

    // A text's box has room round its words (they shrink to fit it): boxes may touch, not cross.
    public static bool Cross(Rect a, Rect b) => a.XMin < b.XMax - 0.5f && a.XMax > b.XMin + 0.5f && a.YMin < b.YMax - 0.5f && a.YMax > b.YMin + 0.5f;

    public static string Show(Rect r) => $"({r.XMin:0},{r.YMin:0})-({r.XMax:0},{r.YMax:0})";

    private static bool IsBannerOrNotice(Piece p) => p.Group.StartsWith("banner", StringComparison.Ordinal) || p.Group == "notice";

    private static void Collect(Transform parent, List<Piece> pieces, string? logo)
    {
        foreach (var child in parent.Children)
        {
            var o = child.SceneObject;

            // Sparks fly about: not a piece's edge.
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
                string group = logo ?? $"{o.Name}#{pieces.Count}";
                pieces.Add(new Piece(logo is null ? o.Name : $"{logo}/{o.Name}", r, group, o.GetComponent<Graphic>() is Text));
                if (o.GetComponent<Button>() is not null)
                {
                    AddLabels(child, o.Name, group, pieces);
                }
            }
            else
            {
                Collect(child, pieces, logo);
            }
        }
    }

    /// <summary>Adds the labels a button carries (texts among its children) as pieces of its group.</summary>
    public static void AddLabels(Transform button, string name, string group, List<Piece> pieces)
    {
        foreach (var c in button.Children)
        {
            var o = c.SceneObject;
            if (o.ActiveInHierarchy && o.GetComponent<Text>() is { Enabled: true } t && !string.IsNullOrEmpty(t.text)
                && o.GetComponent<RectTransform>()!.PixelRect is { Width: > 0.5f, Height: > 0.5f } r)
            {
                pieces.Add(new Piece($"{name}/{o.Name} \"{t.text}\"", r, group, true));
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
                r = Rect.FromMinMax(Vector2.Min(r.Min, p.Min), Vector2.Max(r.Max, p.Max));
            }

            Grow(c, ref r);
        }
    }

    /// <summary>One rectangle on screen; pieces of one group may meet.</summary>
    public readonly record struct Piece(string Name, Rect Rect, string Group, bool IsText = false)
    {
        /// <summary>Part of an open panel, which is fitted to the window as a whole.</summary>
        public bool InPanel { get; init; }

        /// <summary>The group of a panel's frame: its contents stand on it.</summary>
        public const string Under = "frame";
    }
}
