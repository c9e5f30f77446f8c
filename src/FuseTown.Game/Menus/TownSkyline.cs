/*
 * Builds a fixed town picture once, in OnCreate, from tables of positions in canvas units measured
 * from the bottom-left corner. Stars come first, then houses with their roofs and windows, then
 * trees, and last the ground strip and its kerb, so the strip lies in front. Group makes the
 * holders for stars and houses, Part makes each placed rectangle and Paint gives it an image. The
 * public fields are read only during that build, so later changes to them do not alter the
 * picture.
 */
using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Menus;

/// <summary>
/// The menus' backdrop, built under its object: a night sky with a few stars, a row of houses with lit
/// windows along the bottom edge, round trees and the park strip in front. Put it on an object under a
/// canvas with no RectTransform, so it fills the screen; it draws nothing that catches clicks.
/// </summary>
public class TownSkyline : Component
{
    private static readonly Color RoofColor = Color.Hex("#0F1730");
    private static readonly Color DarkWindow = Color.Hex("#2B3A66");
    private static readonly Color TreeColor = Color.Hex("#1F7A6F");
    private static readonly Color KerbColor = Color.Hex("#5FC7B8");
    private static readonly Color StarColor = Color.Hex("#FFC93CCC");

    // x, height, width of each house, left to right across the 1280-unit reference width.
    private static readonly (float X, float H, float W)[] Houses =
        [(-40, 120, 170), (120, 84, 120), (230, 140, 150), (400, 96, 110), (520, 150, 170), (700, 90, 130), (830, 128, 120), (960, 104, 160), (1120, 146, 130), (1240, 92, 120)];

    private static readonly (float X, float Y, float Size)[] Stars =
        [(80, 640, 8), (210, 560, 6), (330, 690, 5), (470, 610, 7), (880, 650, 6), (980, 580, 8), (1120, 680, 5), (1210, 600, 7), (640, 700, 5), (760, 600, 4), (150, 470, 5), (1180, 480, 6)];

    /// <summary>
    /// X is the centre. The first two trees cover gaps in the row: the one at 375 is 48 wide and
    /// spans 351 to 399, between houses that end at 380 and start at 400.
    /// </summary>
    private static readonly (float X, float Size)[] Trees = [(375, 30), (690, 34), (1085, 28)];

    /// <summary>Height of the park strip along the bottom, in canvas units.</summary>
    public float groundHeight = 60f;

    public Color groundColor = Palette.ParkGreen;

    public bool stars = true;

    public override void OnCreate()
    {
        // The Houses group marks a finished build, so a second call adds nothing. Stars cannot
        // serve as the mark because that group is left out when stars is false.
        if (Transform.Find("Houses") is not null)
        {
            return;
        }

        if (stars)
        {
            var sky = Group("Stars");
            for (int i = 0; i < Stars.Length; i++)
            {
                var (x, y, size) = Stars[i];
                Paint(Part("Star" + i, sky, Vector2.Zero, new Vector2(x, y), new Vector2(size, size)), StarColor, 0f, Sprite.Circle);
            }
        }

        var houses = Group("Houses");
        for (int i = 0; i < Houses.Length; i++)
        {
            var (x, h, w) = Houses[i];
            // Pivot and anchor are both bottom-left, so x is the left edge; the base sits 4 units
            // below the top of the ground strip, which hides the seam.
            var house = Part("House" + i, houses, Vector2.Zero, new Vector2(x, groundHeight - 4f), new Vector2(w, h), pivot: Vector2.Zero);
            Paint(house, Palette.Ink, 6f);
            // Anchored to the middle of the house's top edge, 2 units down, and 16 wider than the
            // walls, so it overhangs by 8 on each side.
            var roof = Part("Roof", house.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -2f), new Vector2(w + 16f, 18f), pivot: new Vector2(0.5f, 0f));
            Paint(roof, RoofColor, 6f);
            // The cast drops the fraction and Max keeps at least one window: a house 150 high and
            // 170 wide gets 2 rows and 3 columns, while one 96 high gets 0 from the division and
            // so 1 row.
            int rows = Math.Max(1, (int)((h - 50f) / 50f));
            int columns = Math.Max(1, (int)((w - 30f) / 45f));
            for (int r = 0; r < rows; r++)
            {
                for (int c = 0; c < columns; c++)
                {
                    // A fixed pattern instead of a random one, so the town looks the same on each
                    // build. House 4, row 0 gives 28, 33 and 38, so its first window is dark and
                    // the next two are lit.
                    bool lit = ((i * 7) + (r * 3) + (c * 5)) % 4 != 0;
                    // The pivot is the window's top-left corner, so y is its top edge: in a house
                    // 150 high the rows start at 114 and 66.
                    var window = Part($"Window{r}{c}", house.Transform, Vector2.Zero, new Vector2(22f + (c * 42f), h - 36f - (r * 48f)), new Vector2(18f, 22f), pivot: new Vector2(0f, 1f));
                    Paint(window, lit ? Palette.SunnyYellow : DarkWindow, 3f);
                }
            }
        }

        for (int i = 0; i < Trees.Length; i++)
        {
            var (x, size) = Trees[i];
            // The centre is 0.6 of size above the strip but the radius is 0.8, so the crown dips
            // behind the ground by 0.2 of size.
            Paint(Part("Tree" + i, houses, Vector2.Zero, new Vector2(x, groundHeight + (size * 0.6f)), new Vector2(size * 1.6f, size * 1.6f)), TreeColor, 0f, Sprite.Circle);
        }

        // The anchors span the full width, so a width of 0 here means exactly as wide as the
        // parent.
        var ground = Part("Ground", Transform, Vector2.Zero, Vector2.Zero, new Vector2(0f, groundHeight), anchorMax: new Vector2(1f, 0f), pivot: new Vector2(0.5f, 0f));
        Paint(ground, groundColor, 0f);
        var kerb = Part("Kerb", Transform, Vector2.Zero, new Vector2(0f, groundHeight), new Vector2(0f, 8f), anchorMax: new Vector2(1f, 0f), pivot: new Vector2(0.5f, 1f));
        Paint(kerb, KerbColor, 0f);
    }

    private Transform Group(string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(Transform, keepWorld: false);
        return obj.Transform;
    }

    /// <summary>
    /// Without anchorMax both anchors are one point and size is the real size; without pivot,
    /// position places the centre.
    /// </summary>
    private static SceneObject Part(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorld: false);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = anchor;
        rt.anchorMax = anchorMax ?? anchor;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return obj;
    }

    private static void Paint(SceneObject obj, Color color, float corner, Sprite sprite = Sprite.None)
    {
        var image = obj.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = corner;
        image.sprite = sprite;
        image.raycastTarget = false;
    }
}
