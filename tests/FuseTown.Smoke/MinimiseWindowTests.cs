namespace FuseTown.Smoke;

/// <summary>Minimise and restore in play, through a real window manager (twm) on the test's own display.</summary>
public class MinimiseWindowTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [WindowManagerFact]
    public void Minimising_in_play_pauses_and_lets_the_pointer_go_and_restoring_leaves_the_pause_to_the_player()
    {
        using var scratch = new Scratch();
        using var display = VirtualDisplay.Start();
        using var wm = WindowManager.Start(display, scratch.Sub("wm"));
        using var game = GameProcess.StartDriven(display, scratch.Sub("data"), new Dictionary<string, string>(), "--level", "0", "--quit-after", "600");
        var wid = game.FindWindow(Wait);
        wm.WaitForState(wid, "Normal", Wait, game);
        game.WaitUntilSettled("Hud/MainPanel/PauseBtn", Wait);
        CapturePointer(game);

        // twm iconifies: WM_STATE becomes IconicState and the window is unmapped.
        game.Minimize();
        wm.WaitForState(wid, "Iconic", Wait, game);
        game.WaitForLog("The window is minimised.", Wait);
        game.WaitForLog("Mouse look: the pointer is let go.", Wait);
        game.WaitForLog("The window lost focus; the game pauses.", Wait);
        game.WaitUntilSettled("PausePanel/Frame/ResumeBtn", Wait);

        game.Restore();
        wm.WaitForState(wid, "Normal", Wait, game);
        game.WaitForLog("The window is restored.", Wait);
        int restoredAt = game.Output.Length;

        // The game stays paused until the player resumes, and the pointer stays free.
        long frame = game.WaitFor(_ => true, Wait, "a UI dump").Frame;
        var later = game.WaitFor(u => u.Frame > frame + 30, Wait, "thirty frames after the restore");
        Assert.True(later.CanClick("PausePanel/Frame/ResumeBtn"), "the pause panel closed by itself after the restore\n" + later);
        Assert.False(later.CanClick("Hud/MainPanel/PauseBtn"), "play went on by itself after the restore\n" + later);
        Assert.DoesNotContain("the pointer is captured", game.Output[restoredAt..], StringComparison.Ordinal);
        game.ClickWidget("PausePanel/Frame/ResumeBtn", Wait);
        game.WaitUntilSettled("Hud/MainPanel/PauseBtn", Wait);
    }

    /// <summary>Clicks the view until the pointer is captured: the start cut-scene keeps it free for its first seconds.</summary>
    private static void CapturePointer(GameProcess game)
    {
        const string Captured = "Mouse look: the pointer is captured";
        var until = DateTime.UtcNow + Wait;
        while (!game.Output.Contains(Captured, StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < until && !game.HasExited, "a click in the view never captured the pointer\n" + (game.HasExited ? game.EndReport() : game.Output));
            game.Click(900, 420);
            Thread.Sleep(1000);
        }
    }
}
