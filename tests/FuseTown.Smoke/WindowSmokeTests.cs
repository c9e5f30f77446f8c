/*
 * Starts the real game on a virtual display and judges it from outside, by its exit code, its
 * output and the pixels of its screenshots. One test lets command-line timers take the picture and
 * end the game; the other gives it a hand-written scene, clicks and types, then compares a picture
 * from before with one from after. The scratch folder and display must exist before the game
 * starts, and the using declarations tear them down in reverse, so the game goes first.
 */
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;
namespace FuseTown.Smoke;

public class WindowSmokeTests
{
    private static readonly TimeSpan Boot = TimeSpan.FromSeconds(60);

    [WindowFact]
    public void The_game_boots_in_a_window_draws_a_picture_and_quits_cleanly()
    {
        using var scratch = new Scratch();
        using var display = VirtualDisplay.Start();
        var shot = Path.Combine(scratch.Dir, "boot.png");
        // The screenshot timer is lower than the quit timer, so the picture is taken while the
        // game still runs.
        using var game = GameProcess.Start(display, scratch.Sub("data"), "--screenshot-after", "3", shot, "--quit-after", "4");
        Assert.True(game.WaitForExit(Boot), "the game did not quit by itself\n" + game.Output);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.True(File.Exists(shot), "no screenshot was written\n" + game.Output);

        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // A window of one flat colour would still give a valid PNG of the right size, so these two
        // thresholds check that something was drawn.
        Assert.True(png.DistinctColours() > 50, "the screenshot is nearly one colour");
        Assert.True(png.NonBackgroundShare() > 0.05, "the screenshot is mostly background");
        Assert.DoesNotContain("[error]", game.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Real_clicks_and_typing_reach_a_text_field_and_F12_saves_what_the_window_shows()
    {
        using var scratch = new Scratch();
        var content = scratch.Sub("content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "Startup.yaml"), """
            objects:
              - name: Canvas
                components: [{type: Canvas}]
                children:
                  - name: Back
                    components: [{type: Image, color: "#2A9D8F"}]
                  - name: Field
                    components:
                      - {type: RectTransform, sizeDelta: [600, 100]}
                      - {type: Image, color: "#FFFFFF", cornerRadius: 20}
                      - {type: InputField, characterLimit: 16}
                    children:
                      - name: Text
                        components:
                          - {type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [-40, 0]}
                          - {type: Text, fontSize: 56, color: "#1D2B53", alignment: MiddleLeft, bold: true}
                  # A second field, so neither takes the keys by itself: the click has to pick one.
                  - name: Other
                    components:
                      - {type: RectTransform, anchoredPosition: [0, -200], sizeDelta: [600, 100]}
                      - {type: Image, color: "#FFFFFF", cornerRadius: 20}
                      - {type: InputField, characterLimit: 16}
                    children:
                      - name: Text
                        components:
                          - {type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [-40, 0]}
                          - {type: Text, fontSize: 56, color: "#1D2B53", alignment: MiddleLeft, bold: true}
            """);

        using var display = VirtualDisplay.Start();
        var data = scratch.Sub("data");
        // The quit timer has to outlast the steps below, since this test never waits for the game
        // to exit by itself.
        using var game = GameProcess.StartWithContent(display, data, content, "--quit-after", "60");
        game.FindWindow(Boot);
        // A window can be found before its scene has been drawn, so the first picture waits a
        // little longer.
        Thread.Sleep(1500);
        var before = PngImage.Load(game.Screenshot(TimeSpan.FromSeconds(10)));

        // This is the middle of a 1280 by 720 window, and so of the first field.
        game.Click(640, 360);
        game.Type("Sam");
        Thread.Sleep(500);
        var after = PngImage.Load(game.Screenshot(TimeSpan.FromSeconds(10)));

        // The field (600x100 in the middle) was plain white; now it holds dark letters.
        Assert.True(DarkPixels(before, 350, 320, 580, 80) < 30, "the field was not empty before typing");
        // The counted area, x 350 to 929 and y 320 to 399, stays ten pixels inside the field, so
        // its edges and the backdrop do not count.
        Assert.True(DarkPixels(after, 350, 320, 580, 80) > 400, "the typed text did not appear in the field\n" + game.Output);
    }

    /// <summary>
    /// Counts the pixels whose three channels add up to less than 300. The scene's text colour
    /// #1D2B53 gives 29 + 43 + 83 = 155 and counts; the white field gives 765 and the backdrop
    /// #2A9D8F gives 42 + 157 + 143 = 342, so neither does. Changing those colours means checking
    /// this limit again.
    /// </summary>
    private static int DarkPixels(PngImage png, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = png.Pixel(x, y);
                if (r + g + b < 300)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
