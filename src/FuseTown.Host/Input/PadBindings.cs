using FuseTown.Host.Localization;

namespace FuseTown.Host.Input;

/// <summary>
/// Which gamepad button stands in for which action's key in play. The sticks walk, look and steer, the
/// triggers drive, and Start and Back pause, whatever is bound; the buttons here can be moved.
/// </summary>
public sealed class PadBindings
{
    private static readonly InputAction[] PadActions = [InputAction.Jump, InputAction.Use, InputAction.Drop, InputAction.LightUp, InputAction.Car, InputAction.Place];

    private static readonly GamepadButton[] Bindable = [GamepadButton.A, GamepadButton.B, GamepadButton.X, GamepadButton.Y, GamepadButton.LeftShoulder, GamepadButton.RightShoulder];

    private readonly GamepadButton?[] _buttons = new GamepadButton?[Enum.GetValues<InputAction>().Length];

    public PadBindings()
    {
        ResetAll();
    }

    /// <summary>The actions a button can be given, in the Controls panel's order.</summary>
    public static IReadOnlyList<InputAction> Actions => PadActions;

    /// <summary>The buttons that can be given to an action, in the order a click steps through them.</summary>
    public static IReadOnlyList<GamepadButton> Buttons => Bindable;

    /// <summary>Counts every change, so screens showing buttons know when to redraw them.</summary>
    public int Version { get; private set; }

    /// <summary>The action's button, or null when none stands in for its key.</summary>
    public GamepadButton? this[InputAction action] => _buttons[(int)action];

    public static GamepadButton? DefaultButton(InputAction action) => action switch
    {
        InputAction.Jump => GamepadButton.A,
        InputAction.Use => GamepadButton.B,
        InputAction.Drop => GamepadButton.X,
        InputAction.LightUp => GamepadButton.X,
        InputAction.Car => GamepadButton.Y,
        _ => null,
    };

    public static bool CanBind(InputAction action, GamepadButton? button) =>
        Array.IndexOf(PadActions, action) >= 0 && (button is null || Array.IndexOf(Bindable, button.Value) >= 0);

    /// <summary>Gives the action the button (null for none); false, and nothing changes, for a pair that cannot be bound.</summary>
    public bool Set(InputAction action, GamepadButton? button)
    {
        if (!CanBind(action, button))
        {
            return false;
        }

        if (_buttons[(int)action] != button)
        {
            _buttons[(int)action] = button;
            Version++;
        }

        return true;
    }

    /// <summary>The next button after the action's own (none after the last), as a click on its button in the Controls panel steps.</summary>
    public void Step(InputAction action)
    {
        var now = this[action];
        int at = now is { } b ? Array.IndexOf(Bindable, b) : -1;
        Set(action, at + 1 < Bindable.Length ? Bindable[at + 1] : null);
    }

    public void ResetAll()
    {
        Array.Clear(_buttons);
        foreach (var a in PadActions)
        {
            _buttons[(int)a] = DefaultButton(a);
        }

        Version++;
    }

    public bool AtDefault()
    {
        foreach (var a in PadActions)
        {
            if (this[a] != DefaultButton(a))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>How a button reads on the Controls panel: "A", "LB"; "-" for none.</summary>
    public static string ButtonName(GamepadButton? button) => button switch
    {
        null => Strings.Get("key.none"),
        GamepadButton.LeftShoulder => Strings.Get("pad.left_shoulder"),
        GamepadButton.RightShoulder => Strings.Get("pad.right_shoulder"),
        GamepadButton.A => Strings.Get("pad.a"),
        GamepadButton.B => Strings.Get("pad.b"),
        GamepadButton.X => Strings.Get("pad.x"),
        GamepadButton.Y => Strings.Get("pad.y"),
        _ => button.Value.ToString(),
    };
}
