using FuseTown.Host.Objects;
namespace FuseTown.Host.Ui;

/// <summary>
/// One host's window size in pixels and its live canvases. The desktop runner keeps the size current;
/// headless runs stay at 1280x720 unless a test sets another.
/// </summary>
public sealed class ScreenState
{
    public const int DefaultWidth = 1280;

    public const int DefaultHeight = 720;

    private readonly List<Canvas> _canvases = [];

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    /// <summary>Enabled canvases on active objects, in no particular order.</summary>
    internal IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The host's state, made on first use.</summary>
    public static ScreenState For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<ScreenState>() ?? host.AddService(new ScreenState());
    }

    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    internal void Add(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Remove(Canvas canvas) => _canvases.Remove(canvas);
}
