using FuseTown.Host.Localization;

namespace FuseTown.Host.Input;

/// <summary>
/// Which key does which action. Every action has one key; the arrows always walk as well, and Esc
/// always pauses and closes panels, whatever is bound.
/// </summary>
public sealed class KeyBindings
{
    private static readonly InputAction[] AllActions = [.. Enum.GetValues<InputAction>().Where(static a => a != InputAction.None)];

    private readonly Key[] _keys = new Key[Enum.GetValues<InputAction>().Length];

    public KeyBindings()
    {
        ResetAll();
    }

    /// <summary>Every action that can be bound, in the order the Controls panel lists them.</summary>
    public static IReadOnlyList<InputAction> Actions => AllActions;

    /// <summary>Counts every change, so screens showing keys know when to redraw them.</summary>
    public int Version { get; private set; }

    public Key this[InputAction action] => action == InputAction.None ? Key.None : _keys[(int)action];

    public static Key DefaultKey(InputAction action) => action switch
    {
        InputAction.MoveForward => Key.W,
        InputAction.MoveBack => Key.S,
        InputAction.MoveLeft => Key.A,
        InputAction.MoveRight => Key.D,
        InputAction.Jump => Key.Space,
        InputAction.Use => Key.E,
        InputAction.Drop => Key.G,
        InputAction.LightUp => Key.L,
        InputAction.Car => Key.F,
        InputAction.Place => Key.P,
        _ => Key.None,
    };

    /// <summary>Whether a key may be bound at all: Esc (pause, close), the window's own keys (F3, F11, F12) and Enter and Backspace stay theirs.</summary>
    public static bool CanBind(Key key) => key is not (Key.None or Key.Escape or Key.F3 or Key.F11 or Key.F12 or Key.Backspace or Key.Enter);

    /// <summary>Binds the key; false (and nothing changes) for a key that cannot be bound.</summary>
    public bool Set(InputAction action, Key key)
    {
        if (action == InputAction.None || !CanBind(key))
        {
            return false;
        }

        if (_keys[(int)action] != key)
        {
            _keys[(int)action] = key;
            Version++;
        }

        return true;
    }

    public void ResetAll()
    {
        foreach (var a in AllActions)
        {
            _keys[(int)a] = DefaultKey(a);
        }

        Version++;
    }

    /// <summary>Another action bound to the same key, or None.</summary>
    public InputAction ClashWith(InputAction action)
    {
        var key = this[action];
        foreach (var a in AllActions)
        {
            if (a != action && _keys[(int)a] == key)
            {
                return a;
            }
        }

        return InputAction.None;
    }

    /// <summary>
    /// Where both actions are live at once. On foot every action can be pressed at any time except the
    /// mission steps (drop the duck, light up, place the cracker), of which the HUD offers one at a time;
    /// in the car the walking keys drive, Jump is the handbrake and the car key gets out.
    /// </summary>
    public static LiveTogether Together(InputAction a, InputAction b)
    {
        if (a == b || a == InputAction.None || b == InputAction.None || (MissionStep(a) && MissionStep(b)))
        {
            return LiveTogether.Never;
        }

        return InCar(a) && InCar(b) ? LiveTogether.OnFootAndInCar : LiveTogether.OnFoot;
    }

    private static bool MissionStep(InputAction a) => a is InputAction.Drop or InputAction.LightUp or InputAction.Place;

    private static bool InCar(InputAction a) => a is InputAction.MoveForward or InputAction.MoveBack or InputAction.MoveLeft or InputAction.MoveRight or InputAction.Jump or InputAction.Car;

    public bool IsDown(InputState state, InputAction action) => state.IsDown(this[action]);

    public bool WasPressed(InputState state, InputAction action) => state.WasPressed(this[action]);

    /// <summary>How a key reads on a badge: "E", "SPACE", "ESC".</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => Strings.Get("key.none"),
        Key.Escape => Strings.Get("key.escape"),
        Key.Space => Strings.Get("key.space"),
        Key.LeftShift => Strings.Get("key.left_shift"),
        Key.RightShift => Strings.Get("key.right_shift"),
        Key.LeftControl => Strings.Get("key.left_control"),
        Key.RightControl => Strings.Get("key.right_control"),
        Key.LeftAlt => Strings.Get("key.left_alt"),
        Key.RightAlt => Strings.Get("key.right_alt"),
        Key.Up => Strings.Get("key.up"),
        Key.Down => Strings.Get("key.down"),
        Key.Left => Strings.Get("key.left"),
        Key.Right => Strings.Get("key.right"),

        // Letters, digits and F keys: the key's own name, as printed on it.
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>How an action reads in a sentence of the Controls panel.</summary>
    public static string ActionName(InputAction action) => action switch
    {
        InputAction.MoveForward => Strings.Get("action.move_forward"),
        InputAction.MoveBack => Strings.Get("action.move_back"),
        InputAction.MoveLeft => Strings.Get("action.move_left"),
        InputAction.MoveRight => Strings.Get("action.move_right"),
        InputAction.Jump => Strings.Get("action.jump"),
        InputAction.Use => Strings.Get("action.use"),
        InputAction.Drop => Strings.Get("action.drop"),
        InputAction.LightUp => Strings.Get("action.light_up"),
        InputAction.Car => Strings.Get("action.car"),
        InputAction.Place => Strings.Get("action.place"),
        _ => action.ToString(),
    };

    /// <summary>The key of an action's row label in the Controls panel (written in capitals by the table, not by code).</summary>
    public static string ActionLabelKey(InputAction action) => action switch
    {
        InputAction.MoveForward => "action.move_forward.label",
        InputAction.MoveBack => "action.move_back.label",
        InputAction.MoveLeft => "action.move_left.label",
        InputAction.MoveRight => "action.move_right.label",
        InputAction.Jump => "action.jump.label",
        InputAction.Use => "action.use.label",
        InputAction.Drop => "action.drop.label",
        InputAction.LightUp => "action.light_up.label",
        InputAction.Car => "action.car.label",
        InputAction.Place => "action.place.label",
        _ => throw new ArgumentOutOfRangeException(nameof(action)),
    };
}
