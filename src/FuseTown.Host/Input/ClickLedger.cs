namespace FuseTown.Host.Input;

/// <summary>
/// Squares a second count of mouse presses (the X server's own) with the presses the window
/// library reported, to find clicks the library lost: it keeps only each button's state at each
/// poll, so a press and release between two polls (a quick tap, a touchpad tap) never shows.
/// The two counts come over different connections and can be a frame apart either way, so a
/// press the library has not shown counts as lost only when it is still missing a frame later.
/// </summary>
public sealed class ClickLedger
{
    // Server presses minus library presses, per button, as the last frame left it.
    private readonly int[] _balance = new int[InputState.ButtonCount];

    /// <summary>
    /// One frame for one button: presses the server reported since the last frame, whether the
    /// library showed a new press, and whether the button is held now. True when one lost click
    /// is due this frame (at most one a frame; more wait for the next frames).
    /// </summary>
    public bool Step(MouseButton button, int serverPresses, bool libraryPressed, bool held)
    {
        ref int balance = ref _balance[(int)button];
        int before = balance;
        balance += serverPresses - (libraryPressed ? 1 : 0);

        // The library saw a press the server count never had (events it missed, or arriving late):
        // wait one frame for it, then forget it, so no debt hides a later lost click.
        if (balance < 0 && before < 0)
        {
            balance = 0;
        }

        bool due = balance > 0 && before > 0;
        if (due)
        {
            balance--;

            // A release and a new press between two polls while held: the library still shows it
            // held, and a click on top of a held button would reach the interface out of order.
            if (held)
            {
                due = false;
                balance = 0;
            }
        }

        return due;
    }

    /// <summary>Forgets every count (the window lost focus, or the pointer left it).</summary>
    public void Clear() => Array.Clear(_balance);
}
