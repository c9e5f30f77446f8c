using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Settings;

namespace FuseTown.Host.Ui;

/// <summary>
/// The gamepad (and the arrow keys outside play) on the interface. In play the pad's buttons stand in
/// for the bound keys as <see cref="PadBindings"/> says (A jump, B use, X drop and light up, Y the car
/// unless moved), Start (or Back) Esc. Outside play
/// the D-pad or the left stick (or the arrows) move a focus over the buttons and sliders in front, A
/// presses the focused button, left and right step a focused slider, and B, Start or Back are Esc.
/// </summary>
public sealed class GamepadNavigator
{
    private readonly List<int> _candidates = [];
    private bool _stickHeld;
    private bool _wasConnected;

    /// <summary>The widget with the focus; null until the pad or the arrows move it.</summary>
    public SceneObject? Focused { get; private set; }

    /// <summary>Whether the focus ring shows (the last input was a pad or the arrows, not the mouse).</summary>
    public bool FocusVisible { get; private set; }

    internal void Frame(GameHost host, UiTree tree, InputState state, bool inPlay, bool typing)
    {
        var pad = state.Gamepad;
        if (pad.Connected != _wasConnected)
        {
            _wasConnected = pad.Connected;
            Log.Info(pad.Connected ? $"Gamepad connected: {pad.Name}." : "Gamepad disconnected.");
        }

        if (state.MouseDelta != Vector2.Zero || state.WasMousePressed(MouseButton.Left))
        {
            FocusVisible = false;
        }

        var settings = SettingsService.For(host).Settings;
        var bindings = settings.Bindings;
        var buttons = settings.Pad;
        var actions = PadBindings.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            if (buttons[actions[i]] is { } b)
            {
                Release(state, b, bindings[actions[i]]);
            }
        }

        if (inPlay)
        {
            Focused = null;
            FocusVisible = false;
            for (int i = 0; i < actions.Count; i++)
            {
                if (buttons[actions[i]] is { } b)
                {
                    Hold(state, b, bindings[actions[i]]);
                }
            }

            if (pad.WasPressed(GamepadButton.Start) || pad.WasPressed(GamepadButton.Back))
            {
                Tap(state, Key.Escape);
            }

            return;
        }

        if (typing)
        {
            return;
        }

        Collect(tree);
        if (Focused != null && !IsCandidate(tree, Focused))
        {
            Focused = null;
        }

        if (pad.WasPressed(GamepadButton.B) || pad.WasPressed(GamepadButton.Start) || pad.WasPressed(GamepadButton.Back))
        {
            FocusVisible = true;
            Tap(state, Key.Escape);
            return;
        }

        var dir = Direction(state);
        if (dir != Vector2.Zero)
        {
            FocusVisible = true;
            if (Focused?.GetComponent<Slider>() is { } slider && dir.Y == 0)
            {
                slider.Step((int)dir.X);
            }
            else
            {
                Move(tree, dir);
            }
        }

        if (pad.WasPressed(GamepadButton.A))
        {
            FocusVisible = true;
            if (Focused == null)
            {
                Move(tree, Vector2.Zero);
            }
            else if (Focused.GetComponent<Button>() is { } button)
            {
                button.Press();
            }
        }
    }

    private bool IsCandidate(UiTree tree, SceneObject obj)
    {
        foreach (int i in _candidates)
        {
            if (ReferenceEquals(tree.Nodes[i].Object, obj))
            {
                return true;
            }
        }

        return false;
    }

    private static void Hold(InputState s, GamepadButton b, Key key)
    {
        if (s.Gamepad.WasPressed(b))
        {
            s.KeyDown(key);
        }
    }

    private static void Release(InputState s, GamepadButton b, Key key)
    {
        if (s.Gamepad.WasReleased(b) && s.IsDown(key))
        {
            s.KeyUp(key);
        }
    }

    private static void Tap(InputState s, Key key)
    {
        s.KeyDown(key);
        s.KeyUp(key);
    }

    /// <summary>One step of the D-pad, the left stick or the arrows this frame (y up), or zero.</summary>
    private Vector2 Direction(InputState s)
    {
        var pad = s.Gamepad;
        if (pad.WasPressed(GamepadButton.DPadUp) || s.WasPressed(Key.Up))
        {
            return Vector2.UnitY;
        }

        if (pad.WasPressed(GamepadButton.DPadDown) || s.WasPressed(Key.Down))
        {
            return -Vector2.UnitY;
        }

        if (pad.WasPressed(GamepadButton.DPadLeft) || s.WasPressed(Key.Left))
        {
            return -Vector2.UnitX;
        }

        if (pad.WasPressed(GamepadButton.DPadRight) || s.WasPressed(Key.Right))
        {
            return Vector2.UnitX;
        }

        // The stick steps once each time it is pushed past half way.
        var stick = pad.LeftStick;
        if (stick.Length() < 0.5f)
        {
            _stickHeld = false;
            return Vector2.Zero;
        }

        if (_stickHeld)
        {
            return Vector2.Zero;
        }

        _stickHeld = true;
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
    }

    /// <summary>The buttons and sliders a click could reach now (nothing in front of them).</summary>
    private void Collect(UiTree tree)
    {
        _candidates.Clear();
        var nodes = tree.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            bool usable = n.Button is { interactable: true } b && b.IsActiveAndEnabled
                || n.PointerHandler is Slider { interactable: true } s && s.IsActiveAndEnabled;
            if (usable && n.Width > 1 && n.Height > 1 && Reaches(tree, i))
            {
                _candidates.Add(i);
            }
        }
    }

    private static bool Reaches(UiTree tree, int index)
    {
        var nodes = tree.Nodes;
        for (int i = tree.HitTest(nodes[index].ScreenCenter); i >= 0; i = nodes[i].ParentIndex)
        {
            if (nodes[i].Button is { Enabled: true } || nodes[i].PointerHandler is Slider)
            {
                return i == index;
            }
        }

        return false;
    }

    /// <summary>To the nearest widget that way (window pixels, so y is turned to point up); the first one when nothing has the focus.</summary>
    private void Move(UiTree tree, Vector2 dir)
    {
        var nodes = tree.Nodes;
        int from = Focused == null ? -1 : tree.IndexOf(Focused);
        if (from < 0)
        {
            // The first widget of the panel in front: the last drawn, then the top-most and left-most of it.
            int best = -1;
            foreach (var i in _candidates)
            {
                var c = nodes[i].ScreenCenter;
                if (best < 0 || c.Y < nodes[best].ScreenCenter.Y - 4 || (MathF.Abs(c.Y - nodes[best].ScreenCenter.Y) <= 4 && c.X < nodes[best].ScreenCenter.X))
                {
                    best = i;
                }
            }

            Focused = best < 0 ? null : nodes[best].Object;
            return;
        }

        // Widgets within 45 degrees of the way pressed first: in closely spaced columns a widget a little
        // that way but several rows down would otherwise win over the one straight across.
        int pick = Nearest(nodes, from, dir, cone: true);
        if (pick < 0)
        {
            pick = Nearest(nodes, from, dir, cone: false);
        }

        if (pick >= 0)
        {
            Focused = nodes[pick].Object;
        }
    }

    private int Nearest(IReadOnlyList<UiNode> nodes, int from, Vector2 dir, bool cone)
    {
        var at = nodes[from].ScreenCenter;
        int pick = -1;
        float pickCost = float.MaxValue;
        foreach (var i in _candidates)
        {
            if (i == from)
            {
                continue;
            }

            var d = nodes[i].ScreenCenter - at;
            var up = new Vector2(d.X, -d.Y);
            float along = Vector2.Dot(up, dir);
            if (along <= 1f)
            {
                continue;
            }

            float across = MathF.Abs((up.X * dir.Y) - (up.Y * dir.X));
            if (cone && across > along)
            {
                continue;
            }

            float cost = along + (2.5f * across);
            if (cost < pickCost)
            {
                pickCost = cost;
                pick = i;
            }
        }

        return pick;
    }
}
