using System.Text.Json;
using Xunit.Abstractions;
using FuseTown.TestSupport;

namespace FuseTown.Smoke;

/// <summary>The desktop manners in the real window with real X input: captured look, a rebound key, the settings, focus, F12, a restart.</summary>
public class DesktopWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [StartsFirst]
    [WindowFact]
    public void Look_rebinding_settings_focus_and_screenshots_work_in_the_window_and_a_restart_brings_every_setting_back()
    {
        // Once (one full-suite run in six, on a loaded machine) the game ended without a word in its log
        // right after the focus moved to the root window; it has not come back since, alone or under
        // load. One more try keeps that from hiding everything else this test checks; a try that fails
        // says how the game ended, and a pass on the second try still writes the first failure out.
        try
        {
            Play();
        }
        catch (Exception first) when (first is TimeoutException or Xunit.Sdk.XunitException)
        {
            try
            {
                Play();
            }
            catch (Exception second)
            {
                throw new AggregateException("The desktop window test failed twice.", first, second);
            }

            output.WriteLine("The first try failed and the second passed. The first failure:\n" + first);
        }
    }

    private static void Play()
    {
        using var scratch = new Scratch();
        using var display = VirtualDisplay.Start();
        var data = scratch.Sub("data");
        var shots = Path.Combine(data, "screenshots");
        int presses = 0;
        using (var game = GameProcess.StartDriven(display, data, new Dictionary<string, string>(), "--level", "0", "--quit-after", "600"))
        {
            game.FindWindow(Wait);
            game.WaitUntilSettled("Hud/MainPanel/PauseBtn", Wait);

            // The start cut-scene hands over to the player's own camera.
            Thread.Sleep(3000);

            // A click in the view captures the pointer; its motion alone turns the view.
            game.Click(900, 420);
            game.WaitForLog("Mouse look: the pointer is captured", Wait);
            var before = Shot(game, ref presses);
            game.MoveRelative(220, 0);
            var after = Shot(game, ref presses);
            double turned = Changed(before, after, 300, 300, 800, 300);
            Assert.True(turned > 0.1, $"moving the captured pointer did not turn the view ({turned:P0} changed)\n{game.Output}");

            // Esc lets it go and pauses; the settings come from the pause panel.
            game.Key("Escape");
            game.WaitForLog("Mouse look: the pointer is let go.", Wait);
            game.ClickWidget("PausePanel/Frame/SettingsBtn", Wait);
            var master = game.WaitUntilSettled("SettingsPanel/Frame/MASTER_VOLUME/Slider", Wait);
            game.Drag(master.X + master.W - 2, master.CY, master.X + (master.W / 4), master.CY);
            game.ClickWidget("SettingsPanel/Frame/INVERT_MOUSE_Y/Switch", Wait);
            game.ClickWidget("SettingsPanel/Frame/FRAME_CAP/Choice", Wait);
            var slider = game.WaitFor(u => u.Find("MASTER_VOLUME/Slider") is { } w && w.Value < 0.5, Wait, "the dragged slider to hold its new value");
            Assert.NotNull(slider);

            // Walking forward moves to I.
            game.ClickWidget("SettingsPanel/Frame/Controls", Wait);
            game.ClickWidget("ControlsPanel/Frame/MoveForward/Key", Wait);
            game.Key("i");
            game.ClickWidget("ControlsPanel/Frame/Done", Wait);

            // Esc goes to the panel on top: the settings, once the controls panel has gone (a slow frame
            // rate leaves it closing for a while, and Esc would go to it).
            game.WaitFor(u => u.Find("ControlsPanel/Frame/Done") == null, Wait, "the controls panel to close");
            game.WaitUntilSettled("SettingsPanel/Frame/Close", Wait);
            game.Key("Escape");
            game.ClickWidget("PausePanel/Frame/ResumeBtn", Wait);
            game.WaitUntilSettled("Hud/MainPanel/PauseBtn", Wait);

            var still = Shot(game, ref presses);
            game.Key("w", 1200);
            var afterW = Shot(game, ref presses);
            game.Key("i", 1200);
            var afterI = Shot(game, ref presses);
            double byW = Changed(still, afterW, 300, 300, 800, 300);
            double byI = Changed(afterW, afterI, 300, 300, 800, 300);
            Assert.True(byI > 0.05 && byI > 3 * byW, $"the rebound key did not walk: {byW:P0} changed with W, {byI:P0} with I");

            // Switching to another window pauses the game.
            game.FocusElsewhere();
            game.WaitForLog("The window lost focus; the game pauses.", Wait);
            game.WaitUntilSettled("PausePanel/Frame/ResumeBtn", Wait);

            // Once its panels are laid out for the smaller window the game has seen the size; then the player closes it.
            game.Place(60, 40, 1000, 600);
            game.WaitFor(u => u.Find("PausePanel/Frame/ResumeBtn") is { CX: < 570 }, Wait, "the pause panel laid out for the smaller window");
            game.CloseWindow();
            Assert.True(game.WaitForExit(Wait), "the game did not end when its window was closed\n" + game.Output);
            Assert.True(game.ExitCode == 0, game.EndReport());
            Assert.Contains("The window was closed.", game.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("changed after Close", game.Output, StringComparison.Ordinal);
        }

        // One file per F12, in the screenshots folder only; raylib's own copy lands nowhere.
        Assert.Equal(presses, Directory.GetFiles(shots, "*.png").Length);
        Assert.Empty(Directory.GetFiles(data, "screenshot*.png", SearchOption.TopDirectoryOnly));

        var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))).RootElement;
        Assert.True(float.Parse(prefs.GetProperty("settings.master_volume").GetString()!, System.Globalization.CultureInfo.InvariantCulture) < 0.5f);
        Assert.Equal("true", prefs.GetProperty("settings.invert_y").GetString());
        Assert.Equal("I", prefs.GetProperty("settings.key.MoveForward").GetString());
        Assert.Equal("1000", prefs.GetProperty("settings.window_width").GetString());
        Assert.StartsWith("{\"LevelCompleted\":", prefs.GetProperty("GameData").GetString(), StringComparison.Ordinal);

        // The restart opens the window at its last size, with every setting; a relative screenshot path is the working folder's.
        using var again = GameProcess.Start(display, data, "--screenshot-after", "4", "restart.png", "--quit-after", "5");
        Assert.True(again.WaitForExit(Wait), "the restarted game did not quit by itself\n" + again.Output);
        var restart = Path.Combine(data, "restart.png");
        Assert.True(File.Exists(restart), "the relative screenshot path did not land in the working folder\n" + again.Output);
        var png = PngImage.Load(restart);
        Assert.Equal((1000, 600), (png.Width, png.Height));
        Assert.Contains("inverted", again.Output, StringComparison.Ordinal);
        Assert.Contains("keys MoveForward=I", again.Output, StringComparison.Ordinal);
        Assert.Contains("frame cap Fps120", again.Output, StringComparison.Ordinal);
    }

    private static string Shot(GameProcess game, ref int presses)
    {
        presses++;
        return game.Screenshot(TimeSpan.FromSeconds(10));
    }

    /// <summary>The share of pixels in a band that changed clearly between two pictures.</summary>
    private static double Changed(string a, string b, int x0, int y0, int w, int h)
    {
        var p = PngImage.Load(a);
        var q = PngImage.Load(b);
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                var (r1, g1, b1) = p.Pixel(x, y);
                var (r2, g2, b2) = q.Pixel(x, y);
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60)
                {
                    n++;
                }
            }
        }

        return (double)n / (w * h);
    }
}
