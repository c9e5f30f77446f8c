/*
 * Drives the real game window through entering one name, then checks what was saved. The test
 * serves an ad configuration from a loopback server, starts the game on a scratch data folder,
 * types and confirms the name, and takes a screenshot of each state. The saved file is read only
 * after the game has exited.
 */
using System.Text.Json;
using FuseTown.TestSupport;

namespace FuseTown.Smoke;

/// <summary>
/// A name in Latin, Polish, Romanian and Cyrillic letters typed with real keys: shown in the field and on
/// the menu's badge, and stored letter for letter. Set FUSETOWN_SMOKE_SHOTS to keep the screenshots.
/// </summary>
public class NameGlyphWindowTests
{
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(30);

    [WindowFact]
    public void A_name_in_four_alphabets_is_typed_shown_and_stored_whole()
    {
        // The same constant feeds the key setup, the typing and both assertions, so another name
        // needs changing only here.
        const string name = "Jürgen Łódź ș Дима";
        using var scratch = new Scratch();
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Json(Tools.UnpacedAdConfig()));
        using var display = VirtualDisplay.Start();
        display.AddKeys(name);
        var data = scratch.Sub("data");
        using var game = GameProcess.StartDriven(display, data, new Dictionary<string, string> { ["FUSETOWN_ADS_CONFIG_URL"] = server.Url }, "--quit-after", "120");
        game.FindWindow(Step);
        game.WaitFor(u => u.Scene == "MainMenu", Step, "the main menu");
        game.ClickWidget("EnterUrNamePanel/Frame/NameField", Step);
        game.Type(name);
        Thread.Sleep(500);
        var typed = game.Screenshot(TimeSpan.FromSeconds(10));
        game.ClickWidget("EnterUrNamePanel/Frame/OK", Step);
        // Waits for both conditions, so the badge screenshot is not taken while the name panel is
        // still up.
        game.WaitFor(u => u.Find("EnterUrNamePanel/Frame/OK") == null && u.CanClick("Canvas/PlayBtn"), Step, "the name panel to close");
        var badge = game.Screenshot(TimeSpan.FromSeconds(10));
        Keep(typed, "name-typed");
        Keep(badge, "name-badge");

        game.CloseWindow();
        Assert.True(game.WaitForExit(Step), "the game did not quit\n" + game.Output);
        Assert.DoesNotContain("[error]", game.Output, StringComparison.Ordinal);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        using var record = JsonDocument.Parse(prefs.RootElement.GetProperty("GameData").GetString()!);
        Assert.Equal(name, record.RootElement.GetProperty("PlayerName").GetString());
        Assert.Contains($"\"PlayerName\":\"{name}\"", prefs.RootElement.GetProperty("GameData").GetString()!, StringComparison.Ordinal);
    }

    private static void Keep(string file, string name)
    {
        // With the variable unset or blank nothing is copied.
        var dir = Environment.GetEnvironmentVariable("FUSETOWN_SMOKE_SHOTS");
        if (!string.IsNullOrWhiteSpace(dir))
        {
            Directory.CreateDirectory(dir);
            File.Copy(file, Path.Combine(dir, name + ".png"), overwrite: true);
        }
    }
}
