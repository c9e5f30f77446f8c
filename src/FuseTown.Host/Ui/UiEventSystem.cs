using System.Numerics;
using FuseTown.Host.Ads;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;

namespace FuseTown.Host.Ui;

/// <summary>
/// Sends the pointer and keyboard to the widgets: each frame it lays out the drawing canvases,
/// finds the top-most widget under the pointer, and turns press-and-release over a button into a
/// click, a press on a text field into focus, and drags into a touch control's events. Typing goes
/// to the focused field; otherwise shortcut keys press their buttons. A full-window ad lies above
/// every canvas: while one is up its close button (or Esc) is the only thing to press, and the frame's
/// input is hidden from everything after, so the press that closes it lands nowhere else. Runs at
/// the start of the frame so handlers run on the main thread before the frame hooks.
/// </summary>
public sealed class UiEventSystem : IHostService
{
    private readonly UiTree _tree = new();
    private readonly List<Button> _shortcutHits = [];
    private readonly bool[] _keyTaken = new bool[Enum.GetValues<Key>().Length];
    private Button? _hovered;
    private Button? _pressedButton;
    private IPointerHandler? _dragging;
    private Vector2 _pressPosition;
    private InputField? _focused;
    private InputField? _loneField;
    private PointerCapture? _capture;
    private AdNetworks? _ads;
    private bool _adClosePressed;

    /// <summary>The gamepad and the arrows on the interface: the focus and what its buttons do.</summary>
    public GamepadNavigator Navigator { get; } = new();

    public UiEventSystem(IInput input)
    {
        Input = input ?? throw new ArgumentNullException(nameof(input));
    }

    public IInput Input { get; }

    /// <summary>This frame's layout, as the pointer saw it.</summary>
    public UiTree Tree => _tree;

    /// <summary>The pointer is over a widget that catches it (gameplay should not treat the click as its own).</summary>
    public bool IsPointerOverWidget { get; private set; }

    /// <summary>Set while a screen listens for a key to bind: no shortcut fires meanwhile.</summary>
    public bool SuppressShortcuts { get; set; }

    /// <summary>A text field has the keyboard (gameplay keys should be ignored).</summary>
    public bool TextInputActive => _focused != null;

    public InputField? FocusedField => _focused;

    /// <summary>The object the last left press landed on (the widget that caught it), for tests and tools.</summary>
    public SceneObject? LastPressTarget { get; private set; }

    /// <summary>Left presses that reached the interface (on a widget or not); presses a full-window ad took are not among them.</summary>
    public int PressCount { get; private set; }

    /// <summary>Installs the input (when the host has none yet) and the event system after it.</summary>
    public static UiEventSystem Install(GameHost host, IInput input)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(input);
        var existing = host.GetService<IInput>();
        if (existing == null)
        {
            host.AddService(input);
        }

        return host.AddService(new UiEventSystem(existing ?? input));
    }

    public void FrameStart(GameHost host)
    {
        var state = Input.State;
        if ((_ads ??= host.GetService<AdNetworks>()) is { HasOpenAd: true } ads)
        {
            PressAd(host, ads, state);
            return;
        }

        _adClosePressed = false;
        _tree.Build(host, ScreenState.For(host).Width, ScreenState.For(host).Height);
        var pointer = state.MousePosition;

        // A captured pointer looks around; it points at nothing on screen.
        bool captured = (_capture ??= host.GetService<PointerCapture>())?.Captured == true;
        FocusLoneField(captured);

        // A gamepad cannot type: its first press ends the typing and moves the focus ring instead.
        if (_focused != null && state.Gamepad.AnyPressed)
        {
            EndTyping();
        }

        Navigator.Frame(host, _tree, state, _capture?.Allowed == true, _focused != null);

        int hit = captured ? -1 : _tree.HitTest(pointer);
        IsPointerOverWidget = hit >= 0;
        var hitObject = hit >= 0 ? _tree.Nodes[hit].Object : null;
        var hoverButton = hit >= 0 ? FindUp<Button>(hit) : null;

        if (!ReferenceEquals(hoverButton, _hovered))
        {
            if (_hovered != null)
            {
                _hovered.IsHovered = false;
            }

            _hovered = hoverButton;
            if (_hovered != null)
            {
                _hovered.IsHovered = true;
            }
        }

        if (state.WasMousePressed(MouseButton.Left) && !captured)
        {
            OnPress(hit, hitObject, pointer);
        }

        if (_dragging != null && state.IsMouseDown(MouseButton.Left))
        {
            Deliver(_dragging, 1, new PointerEventData(pointer, state.MouseDelta, _pressPosition, MouseButton.Left));
        }

        if (state.WasMouseReleased(MouseButton.Left))
        {
            OnRelease(hoverButton, pointer, state.MouseDelta);
        }

        if (_focused != null)
        {
            // Enter that ends the typing also confirms (a name panel's OK); Esc also closes the panel in front.
            if (Type(state))
            {
                PressShortcuts(state, state.WasPressed(Key.Enter) ? Key.Enter : Key.Escape);
            }
        }
        else
        {
            PressShortcuts(state, Key.None);
        }

        Animate(host.Clock.UnscaledDeltaTime);
    }

    /// <summary>
    /// The frame belongs to the full-window ad: a press and release on its close button (in one
    /// frame for a quick click, or held), Esc or the gamepad's B closes it once closing is allowed; whatever lay under
    /// it lets go, and nothing of this frame reaches the game.
    /// </summary>
    private void PressAd(GameHost host, AdNetworks ads, InputState state)
    {
        if (_pressedButton != null)
        {
            _pressedButton.IsHeld = false;
            _pressedButton = null;
        }

        if (_dragging != null)
        {
            var d = _dragging;
            _dragging = null;
            Deliver(d, 2, new PointerEventData(state.MousePosition, Vector2.Zero, _pressPosition, MouseButton.Left));
        }

        if (_hovered != null)
        {
            _hovered.IsHovered = false;
            _hovered = null;
        }

        IsPointerOverWidget = true;
        var screen = ScreenState.For(host);
        var close = FullScreenAdLayout.CloseButton(screen.Width, screen.Height);
        var pointer = state.MousePosition;
        if (state.RawWasMousePressed(MouseButton.Left))
        {
            _adClosePressed = close.Contains(pointer);
        }

        bool clicked = false;
        if (state.RawWasMouseReleased(MouseButton.Left))
        {
            clicked = _adClosePressed && close.Contains(pointer);
            _adClosePressed = false;
        }

        if ((clicked || state.RawWasPressed(Key.Escape) || state.Gamepad.RawWasPressed(GamepadButton.B)) && ads.OpenAdCloseAllowed)
        {
            ads.CloseOpenAd();
        }

        state.Hide();
    }

    public void Shutdown(GameHost host)
    {
        _hovered = null;
        _pressedButton = null;
        _dragging = null;
        _focused = null;
        _loneField = null;
    }

    private void OnPress(int hit, SceneObject? hitObject, Vector2 pointer)
    {
        LastPressTarget = hitObject;
        PressCount++;
        _pressPosition = pointer;
        var field = hit >= 0 ? FindUp<InputField>(hit) : null;
        if (_focused != null && !ReferenceEquals(field, _focused))
        {
            var f = _focused;
            _focused = null;
            f.EndEdit();
        }

        if (field != null && field.interactable)
        {
            field.Focus();
            _focused = field.IsFocused ? field : null;
        }

        _pressedButton = hit >= 0 ? FindUp<Button>(hit) : null;
        if (_pressedButton != null)
        {
            _pressedButton.IsHeld = true;
        }

        _dragging = hit >= 0 ? FindHandler(hit) : null;
        if (_dragging != null)
        {
            Deliver(_dragging, 0, new PointerEventData(pointer, Vector2.Zero, pointer, MouseButton.Left));
        }
    }

    private void OnRelease(Button? hoverButton, Vector2 pointer, Vector2 delta)
    {
        var pressed = _pressedButton;
        _pressedButton = null;
        if (pressed != null)
        {
            pressed.IsHeld = false;

            // A click is a press and a release over the same button.
            if (ReferenceEquals(pressed, hoverButton) && pressed.IsAlive)
            {
                pressed.Press();
            }
        }

        if (_dragging != null)
        {
            var d = _dragging;
            _dragging = null;
            Deliver(d, 2, new PointerEventData(pointer, delta, _pressPosition, MouseButton.Left));
        }
    }

    /// <summary>Feeds the focused field; true when this frame's Enter or Esc ended the typing.</summary>
    private bool Type(InputState state)
    {
        var field = _focused!;
        if (!field.IsAlive || !field.IsActiveAndEnabled || !field.IsFocused)
        {
            _focused = null;
            return false;
        }

        if (!state.Typed.IsEmpty)
        {
            field.Append(state.Typed);
        }

        if (state.WasPressed(Key.Backspace))
        {
            field.Backspace();
        }

        if (state.WasPressed(Key.Enter) || state.WasPressed(Key.Escape))
        {
            EndTyping();
            return true;
        }

        return false;
    }

    private void EndTyping()
    {
        var field = _focused;
        _focused = null;
        field?.EndEdit();
    }

    /// <summary>
    /// A text field that comes into view alone, in front and free to type in, takes the keyboard at
    /// once (a name panel): the player types without clicking it first. Once per appearance, so a
    /// click elsewhere that ends the typing is not undone.
    /// </summary>
    private void FocusLoneField(bool captured)
    {
        InputField? lone = null;
        var nodes = _tree.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].InputField is { interactable: true } f && f.IsActiveAndEnabled && FieldInFront(i))
            {
                if (lone != null)
                {
                    lone = null;
                    break;
                }

                lone = f;
            }
        }

        if (lone != null && !ReferenceEquals(lone, _loneField) && _focused == null && !captured)
        {
            lone.Focus();
            _focused = lone.IsFocused ? lone : null;
        }

        _loneField = lone;
    }

    private bool FieldInFront(int index)
    {
        var nodes = _tree.Nodes;
        for (int i = _tree.HitTest(nodes[index].ScreenCenter); i >= 0; i = nodes[i].ParentIndex)
        {
            if (i == index)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Presses the buttons of this frame's keys; only those of <paramref name="only"/> unless it is None.</summary>
    private void PressShortcuts(InputState state, Key only)
    {
        _shortcutHits.Clear();
        if (SuppressShortcuts)
        {
            return;
        }

        // Only the top-most button of each key: Esc closes the panel in front, not every panel under it.
        Array.Clear(_keyTaken);
        var nodes = _tree.Nodes;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            if (nodes[i].Button is { } b && b.shortcut != Key.None && (only == Key.None || b.shortcut == only) && b.interactable && b.IsActiveAndEnabled
                && state.WasPressed(b.shortcut) && !_keyTaken[(int)b.shortcut] && InFront(i))
            {
                _keyTaken[(int)b.shortcut] = true;
                _shortcutHits.Add(b);
            }
        }

        // Pressed after the walk: a handler may switch panels on and off.
        foreach (var b in _shortcutHits)
        {
            if (b.IsAlive)
            {
                b.Press();
            }
        }

        _shortcutHits.Clear();
    }

    /// <summary>Whether the button is not under a panel: a click on its centre would reach it.</summary>
    private bool InFront(int index)
    {
        var nodes = _tree.Nodes;
        for (int i = _tree.HitTest(nodes[index].ScreenCenter); i >= 0; i = nodes[i].ParentIndex)
        {
            if (nodes[i].Button is { Enabled: true })
            {
                return i == index;
            }
        }

        // Nothing that catches the pointer at its centre (a button drawn without a graphic): nothing covers it either.
        return _tree.HitTest(nodes[index].ScreenCenter) < 0;
    }

    private void Animate(float dt)
    {
        var nodes = _tree.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            n.Button?.AnimateFeedback(dt);
            n.InputField?.Refresh();
        }
    }

    /// <summary>The first T on the node or its ancestors in the same canvas tree.</summary>
    private T? FindUp<T>(int index)
        where T : Component
    {
        var nodes = _tree.Nodes;
        for (int i = index; i >= 0; i = nodes[i].ParentIndex)
        {
            var c = nodes[i].Object.GetComponent<T>();
            if (c != null && c.Enabled)
            {
                return c;
            }
        }

        return null;
    }

    private IPointerHandler? FindHandler(int index)
    {
        var nodes = _tree.Nodes;
        for (int i = index; i >= 0; i = nodes[i].ParentIndex)
        {
            if (nodes[i].PointerHandler is { } h && (h is not Component c || c.IsActiveAndEnabled))
            {
                return h;
            }
        }

        return null;
    }

    private static void Deliver(IPointerHandler h, int phase, PointerEventData e)
    {
        try
        {
            switch (phase)
            {
                case 0: h.OnPointerDown(e); break;
                case 1: h.OnDrag(e); break;
                default: h.OnPointerUp(e); break;
            }
        }
#pragma warning disable CA1031 // a failing control is logged; the frame goes on
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Error($"{ex.GetType().Name} in {h.GetType().Name} pointer event: {ex.Message}");
        }
    }
}
