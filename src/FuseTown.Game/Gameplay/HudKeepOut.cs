using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// The HUD's pieces as window rectangles (pixels, y up): the clock, the tips, the objective bar, the
/// coins, the buttons and the touch controls, whichever are on screen. What the game draws over the
/// town (its labels, the edge arrow) keeps clear of them. Gathered at most once a frame, without
/// allocating once the list has grown.
/// </summary>
internal sealed class HudKeepOut
{
    private static readonly string[] TouchHolders = ["Controls/FPSUI", "Controls/RccUI"];
    private readonly List<Rect> _rects = [];
    private readonly SceneObject?[] _touch = new SceneObject?[TouchHolders.Length];
    private readonly bool[] _searched = new bool[TouchHolders.Length];
    private long _frame = -1;

    /// <summary>Gap in pixels kept round each piece.</summary>
    public float Margin { get; set; } = 6f;

    /// <summary>The crosshair counts as a piece too (for the markers, whose distance would run under it).</summary>
    public bool WithCrosshair { get; init; }

    public IReadOnlyList<Rect> Rects
    {
        get
        {
            Gather();
            return _rects;
        }
    }

    /// <summary>The rectangle touches a HUD piece (with the margin).</summary>
    public bool Overlaps(Rect r)
    {
        // By index: a foreach over the interface would box its enumerator every frame.
        var rects = Rects;
        for (int i = 0; i < rects.Count; i++)
        {
            var k = rects[i];
            if (r.XMin < k.XMax + Margin && r.XMax > k.XMin - Margin && r.YMin < k.YMax + Margin && r.YMax > k.YMin - Margin)
            {
                return true;
            }
        }

        return false;
    }

    private void Gather()
    {
        var host = GameHost.Current;
        if (host == null || host.Clock.FrameCount == _frame)
        {
            return;
        }

        _frame = host.Clock.FrameCount;
        _rects.Clear();
        if (UIManager.instance is { } ui && ui.Exists())
        {
            AddChildren(ui.TimePanel);
            AddChildren(ui.MainPanel);
        }

        for (int i = 0; i < TouchHolders.Length; i++)
        {
            // Looked up once: a scene without touch controls is not searched every frame.
            if (!_searched[i])
            {
                _searched[i] = true;
                _touch[i] = host.Find(TouchHolders[i]);
            }

            AddChildren(_touch[i]);
        }
    }

    private void AddChildren(SceneObject? holder)
    {
        if (!holder.Exists() || !holder!.ActiveInHierarchy)
        {
            return;
        }

        var t = holder.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var piece = t.GetChild(i).SceneObject;

            // The crosshair is the middle of the screen, where labels and markers belong.
            if (piece.ActiveInHierarchy && (WithCrosshair || piece.Name != "CrossHair") && piece.GetComponent<Graphic>() is { Enabled: true }
                && piece.GetComponent<RectTransform>() is { } rt)
            {
                var r = rt.PixelRect;
                if (r.Width > 0.5f && r.Height > 0.5f)
                {
                    _rects.Add(r);
                }
            }
        }
    }
}
