using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Menus;

/// <summary>
/// The game's logo, built under its object: "FUSE TOWN" in the display face beside a firecracker whose lit
/// fuse throws sparks, over a ribbon with the strapline. Place it on an object with a RectTransform
/// about 760 x 300 units; it scales with that object, so the menus can tween it.
/// </summary>
public class FuseLogo : Component
{
    private const int SparkCount = 10;

    private readonly RectTransform?[] _sparks = new RectTransform?[SparkCount];
    private readonly Image?[] _sparkImages = new Image?[SparkCount];
    private readonly Vector2[] _sparkDirections = new Vector2[SparkCount];
    private Transform? _flame;
    /// <summary>
    /// Where the sparks start and the flame sits, as an offset from the middle of the root's right
    /// edge, the anchor the fuse dots share.
    /// </summary>
    private Vector2 _tip;

    /// <summary>The string table's key of the line under the title; empty for none.</summary>
    public string strapline = "logo.strapline";

    /// <summary>Sparks per second from the fuse.</summary>
    public float sparkRate = 1.6f;

    public override void OnCreate()
    {
        var root = Transform;
        if (root.Find("Title") is not null)
        {
            return;
        }

        // Firecracker on the right, leaning in towards the title.
        var cracker = Part("Cracker", root, new Vector2(1f, 0.5f), new Vector2(-92f, 34f), new Vector2(74f, 176f));
        cracker.Transform.LocalEulerAngles = new Vector3(0f, 0f, -14f);
        // The cracker and its flame stand out to the right: the interface size keeps them in the window and off the top bar.
        Paint(cracker, Palette.CrackerRed, 16f, shadow: true, bevel: 8f).keepClear = true;
        for (int i = 0; i < 2; i++)
        {
            var band = Part("Band" + i, cracker.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 36f - (i * 72f)), new Vector2(74f, 20f));
            Paint(band, Palette.Cream, 2f);
        }

        var cap = Part("Cap", cracker.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(82f, 22f));
        Paint(cap, Palette.SunnyYellow, 8f);

        // The fuse: a short arc of dots from the top of the (tilted) cracker up to the flame.
        Vector2 start = new(-70f, 120f);
        var fuseColor = Color.Hex("#B07A4A");
        for (int i = 0; i < 7; i++)
        {
            float t = i / 6f;
            var p = start + new Vector2(t * 40f, (MathF.Sin(t * MathF.PI) * 14f) + (t * 30f));
            var dot = Part("Fuse" + i, root, new Vector2(1f, 0.5f), p, new Vector2(12f, 12f));
            Paint(dot, Color.Lerp(fuseColor, Color.Hex("#4A3020"), t), 0f, sprite: Sprite.Circle);
            _tip = p;
        }

        _tip += new Vector2(4f, 14f);
        for (int i = 0; i < SparkCount; i++)
        {
            float angle = ((i * 137.5f) % 360f) * MathF.PI / 180f;
            _sparkDirections[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var spark = Part("Spark" + i, root, new Vector2(1f, 0.5f), _tip, new Vector2(9f, 9f));
            _sparks[i] = spark.GetComponent<RectTransform>();
            _sparkImages[i] = Paint(spark, i % 2 == 0 ? Palette.SunnyYellow : Palette.FuseOrange, 0f, sprite: Sprite.Circle);
        }

        var flame = Part("Flame", root, new Vector2(1f, 0.5f), _tip, new Vector2(54f, 54f));
        Paint(flame, Palette.SunnyYellow, 0f, sprite: Sprite.Fire).keepClear = true;
        _flame = flame.Transform;

        var title = Part("Title", root, new Vector2(0.5f, 0.5f), new Vector2(-70f, 40f), new Vector2(620f, 150f));
        var text = title.AddComponent<Text>();
        text.text = "FUSE TOWN";
        text.bold = true;
        text.fontSize = 124f;
        text.color = Palette.FuseOrange;
        text.outline = 7f;
        text.outlineColor = Palette.NightNavy;
        text.shadow = true;
        text.raycastTarget = false;

        if (!string.IsNullOrEmpty(strapline))
        {
            var ribbon = Part("Ribbon", root, new Vector2(0.5f, 0.5f), new Vector2(-50f, -76f), new Vector2(560f, 54f));
            Paint(ribbon, Palette.ParkGreen, 27f, shadow: true, bevel: 6f);
            var line = Part("Strapline", ribbon.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 40f));
            var lineText = line.AddComponent<Text>();
            lineText.key = strapline;
            lineText.bold = true;
            lineText.fontSize = 28f;
            lineText.color = Palette.Cream;
            lineText.raycastTarget = false;
        }
    }

    public override void OnFrame()
    {
        // Real time, so the fuse keeps fizzing while the game is paused.
        float now = (float)GameTime.RealTime;
        for (int i = 0; i < SparkCount; i++)
        {
            // The slots are empty when OnCreate returned early, so there is nothing to move.
            if (_sparks[i] is not { } rt || _sparkImages[i] is not { } image)
            {
                continue;
            }

            // Each spark repeats its own cycle sparkRate times a second, 0.625 s a cycle at 1.6.
            // The i / 10 offset staggers them: spark 5 is half a cycle from spark 0.
            float phase = ((now * sparkRate) + (i / (float)SparkCount)) % 1f;
            // The remainder runs 0, 2, 4, 1, 3 and repeats, so the reach varies between 22 and 40
            // units without random numbers.
            float reach = 22f + (18f * ((i * 7) % 5) / 4f);
            rt.anchoredPosition = _tip + (_sparkDirections[i] * (8f + (phase * reach)));
            float size = 11f * (1f - (phase * 0.8f));
            rt.sizeDelta = new Vector2(size, size);
            // Squaring the phase holds the spark bright early and fades it late: 0.75 opaque
            // halfway, 0 at the end, which hides the jump back to the tip.
            image.color = image.color.WithAlpha(1f - (phase * phase));
        }

        if (_flame is not null)
        {
            // Two sines of different speed keep the pulse from looking regular; the scale stays
            // within 0.82 to 1.18.
            float flicker = 1f + (0.12f * MathF.Sin(now * 23f)) + (0.06f * MathF.Sin(now * 37f));
            _flame.LocalScale = new Vector3(flicker, flicker, 1f);
        }
    }

    /// <summary>
    /// Both anchors are the same point, so size is the piece's real size and position its offset
    /// from that point, instead of stretching with the parent.
    /// </summary>
    private static SceneObject Part(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorld: false);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return obj;
    }

    /// <summary>
    /// Turns off raycastTarget so the decoration does not catch the pointer in place of a button.
    /// </summary>
    private static Image Paint(SceneObject obj, Color color, float corner, bool shadow = false, float bevel = 0f, Sprite sprite = Sprite.None)
    {
        var image = obj.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = corner;
        image.shadow = shadow;
        image.bevel = bevel;
        image.sprite = sprite;
        image.raycastTarget = false;
        return image;
    }
}
