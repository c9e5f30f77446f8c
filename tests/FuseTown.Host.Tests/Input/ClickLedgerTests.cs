using FuseTown.Host.Input;

namespace FuseTown.Host.Tests.Input;

public class ClickLedgerTests
{
    // One token a frame: the presses the server reported, then P when the window library showed a
    // new press, H when the button is held. The expected string has 1 for each frame a lost click is due.
    [Theory]
    [InlineData("1 0 0", "010")] // pressed and released between two polls: one click, a frame late
    [InlineData("1 0P 0", "000")] // a held click whose server press came a frame early
    [InlineData("0P 1 0", "000")] // ... or a frame late
    [InlineData("1P 0 0", "000")]
    [InlineData("2 0 0 0", "0110")] // two taps between two polls: one click a frame
    [InlineData("0P 0 0P 0 1 0", "000001")] // the server count missing presses leaves no debt behind
    [InlineData("0P 0H 1H 0H", "0000")] // let go and pressed again between two polls while held: no click on top
    [InlineData("1 1 0 0", "0110")]
    public void Lost_clicks_come_once_each_and_only_when_the_library_never_showed_them(string frames, string expected)
    {
        var ledger = new ClickLedger();
        var due = string.Concat(frames.Split(' ').Select(f =>
            ledger.Step(MouseButton.Left, f[0] - '0', f.Contains('P', StringComparison.Ordinal), f.Contains('H', StringComparison.Ordinal)) ? "1" : "0"));
        Assert.Equal(expected, due);
    }

    [Fact]
    public void Buttons_are_counted_apart_and_clear_forgets_what_was_owed()
    {
        var ledger = new ClickLedger();
        ledger.Step(MouseButton.Left, 1, false, false);
        Assert.False(ledger.Step(MouseButton.Right, 0, false, false));
        Assert.True(ledger.Step(MouseButton.Left, 0, false, false));

        ledger.Step(MouseButton.Left, 1, false, false);
        ledger.Clear();
        Assert.False(ledger.Step(MouseButton.Left, 0, false, false));
    }
}
