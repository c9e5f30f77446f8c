using FuseTown.Host.Diagnostics;
using FuseTown.Host.Input;
using Raylib_cs;
using MouseButton = FuseTown.Host.Input.MouseButton;

namespace FuseTown.Host.Desktop;

/// <summary>
/// Clicks raylib lost because their press and release fell between two of its polls, found once
/// a frame by squaring raylib's presses with the X server's. The frame's lost click is handed to
/// the interface pass (and a full-window ad's close button) as a press and release in one frame.
/// </summary>
internal sealed class QuickClicks : IDisposable
{
    private static readonly (MouseButton Ours, Raylib_cs.MouseButton Raylib)[] Buttons =
    [
        (MouseButton.Left, Raylib_cs.MouseButton.Left),
        (MouseButton.Right, Raylib_cs.MouseButton.Right),
        (MouseButton.Middle, Raylib_cs.MouseButton.Middle),
    ];

    private readonly X11ButtonWatch? _watch;
    private readonly ClickLedger _ledger = new();
    private readonly int[] _presses = new int[InputState.ButtonCount];
    private readonly bool[] _due = new bool[InputState.ButtonCount];
    private bool _told;

    public QuickClicks(X11ButtonWatch? watch) => _watch = watch;

    /// <summary>This frame has a click of the button that raylib never showed.</summary>
    public bool Lost(MouseButton button) => _due[(int)button];

    /// <summary>Once a frame, after raylib's poll. Presses count only while the window has the focus and the pointer.</summary>
    public void Update()
    {
        Array.Clear(_due);
        if (_watch == null)
        {
            return;
        }

        bool counting = Raylib.IsWindowFocused() && (Raylib.IsCursorOnScreen() || Raylib.IsCursorHidden());
        Array.Clear(_presses);
        _watch.Drain(_presses, counting);
        if (!counting)
        {
            _ledger.Clear();
            return;
        }

        foreach (var (ours, rl) in Buttons)
        {
            bool due = _ledger.Step(ours, _presses[(int)ours], Raylib.IsMouseButtonPressed(rl), Raylib.IsMouseButtonDown(rl));
            _due[(int)ours] = due;
            if (due && !_told)
            {
                _told = true;
                Log.Debug("Quick clicks: kept a click whose press and release fell between two frames.");
            }
        }
    }

    public void Dispose() => _watch?.Dispose();
}
