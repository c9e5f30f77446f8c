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

    public bool IsDown(InputState state, InputAction action) => state.IsDown(this[action]);

    public bool WasPressed(InputState state, InputAction action) => state.WasPressed(this[action]);

    /// <summary>How a key reads on a badge: "E", "SPACE", "ESC".</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "-",
        Key.Escape => "ESC",
        Key.Space => "SPACE",
        Key.LeftShift => "L SHIFT",
        Key.RightShift => "R SHIFT",
        Key.LeftControl => "L CTRL",
        Key.RightControl => "R CTRL",
        Key.LeftAlt => "L ALT",
        Key.RightAlt => "R ALT",
        Key.Up => "UP",
        Key.Down => "DOWN",
        Key.Left => "LEFT",
        Key.Right => "RIGHT",
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>How an action reads in the Controls panel.</summary>
    public static string ActionName(InputAction action) => action switch
    {
        InputAction.MoveForward => "Walk forward",
        InputAction.MoveBack => "Walk back",
        InputAction.MoveLeft => "Walk left",
        InputAction.MoveRight => "Walk right",
        InputAction.Jump => "Jump / handbrake",
        InputAction.Use => "Use",
        InputAction.Drop => "Drop the duck",
        InputAction.LightUp => "Light up",
        InputAction.Car => "Car in / out",
        InputAction.Place => "Place the cracker",
        _ => action.ToString(),
    };
}
