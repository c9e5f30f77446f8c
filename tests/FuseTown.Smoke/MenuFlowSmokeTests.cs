using System.Text.Json;
using FuseTown.Host.Ui;
using FuseTown.TestSupport;

namespace FuseTown.Smoke;

/// <summary>
/// The whole way through the menus in the real window, as a player: first loading screen, name entry
/// with real keys, the settings panel, play, the loading screen, the level selection, a level, the
/// pause button's interstitial, home, and the menu's own exit. Ads come from a loopback config server.
/// Screenshots are checked for content; set FUSETOWN_SMOKE_SHOTS to a folder to keep them.
/// </summary>
public class MenuFlowSmokeTests
{
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(30);

    [StartsFirst]
    [WindowFact]
    public void A_player_clicks_from_the_first_loading_screen_through_the_menus_to_a_level_and_the_game_quits_with_progress_saved()
    {
        using var scratch = new Scratch();
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Json(Tools.UnpacedAdConfig()));
        using var display = VirtualDisplay.Start();
        var data = scratch.Sub("data");
        var shots = new List<(string Name, PngImage Png, string File)>();

        // --quit-after is only a safety net: the game is quit from its own exit panel below.
        using var game = GameProcess.StartDriven(display, data, new Dictionary<string, string> { ["FUSETOWN_ADS_CONFIG_URL"] = server.Url }, "--quit-after", "170");
        game.FindWindow(Step);

        // First loading screen, once its banner and big banner are up (3 s in).
        game.WaitFor(u => u.Scene == "Startup" && u.HasBanner && u.HasBigBanner, Step, "the first loading screen with its banners");
        Shoot(game, shots, "first-loading");
        Assert.True(server.Requests >= 1, "the game never asked the config server for its ad configuration");

        // First run: the main menu asks for a name. Typed with real keys.
        game.WaitFor(u => u.Scene == "MainMenu", Step, "the main menu");
        game.ClickWidget("EnterUrNamePanel/Frame/NameField", Step);
        game.Type("Smoke Tester");
        game.ClickWidget("EnterUrNamePanel/Frame/OK", Step);
        game.WaitFor(u => u.Find("EnterUrNamePanel/Frame/OK") == null && u.CanClick("Canvas/PlayBtn") && u.HasBanner && !u.HasBigBanner, Step, "the name panel to close");
        Shoot(game, shots, "main-menu");

        // A panel brings the big banner; closing it takes it away again.
        game.ClickWidget("TopBar/SettingsBtn", Step);

        // The close button shows as the rows start to grow: wait for the switches to come to rest too.
        game.WaitUntilSettled("SettingPanel/Frame/Close", Step);
        game.WaitUntilSettled("MusicRow/Switch", Step);
        game.WaitUntilSettled("EffectsRow/Switch", Step);
        game.WaitFor(u => u.HasBigBanner, Step, "the big banner over the settings panel");
        Shoot(game, shots, "main-menu-settings");
        game.ClickWidget("SettingPanel/Frame/Close", Step);
        game.WaitFor(u => u.Find("SettingPanel/Frame/Close") == null && !u.HasBigBanner, Step, "the settings panel to close");

        // Play: the loading screen, then the level selection.
        game.ClickWidget("Canvas/PlayBtn", Step);
        game.WaitFor(u => u.Scene == "Loading", Step, "the loading screen");
        var levels = game.WaitFor(u => u.Scene == "LevelSelection" && u.CanClick("Grid/Level01"), Step, "the level selection");
        Assert.False(levels.Find("Grid/Level02")!.Interactable, "a fresh player should see level 2 locked");
        Shoot(game, shots, "level-selection");

        // The first level; its pause button shows an interstitial.
        game.ClickWidget("Grid/Level01", Step);
        game.WaitFor(u => u.Scene == "GamePlay", Step, "the gameplay scene");
        game.ClickWidget("MainPanel/PauseBtn", Step);
        var ad = game.WaitFor(u => u.Ad != null, Step, "the pause button's interstitial").Ad!;
        Assert.Equal("Interstitial", ad.Kind);
        game.WaitFor(u => u.Ad is { CloseAllowed: true }, Step, "the interstitial's close button");
        Shoot(game, shots, "interstitial");
        CloseAd(game);

        // Home (its own interstitial, when one is ready), then the menu's exit.
        game.ClickWidget("PausePanel/Frame/HomeBtn", Step);
        game.WaitFor(u => u.Scene == "MainMenu", Step, "the main menu again");
        if (game.WaitFor(u => u.Ad != null || u.CanClick("BottomRow/Exit"), Step, "the main menu or its interstitial").Ad != null)
        {
            CloseAd(game);
        }

        Assert.Null(game.WaitFor(u => u.Scene == "MainMenu", Step, "the main menu").Find("EnterUrNamePanel/Frame/OK"));
        game.ClickWidget("BottomRow/Exit", Step);
        game.ClickWidget("exitPanel/Frame/Yes", Step);

        Assert.True(game.WaitForExit(Step), "the game did not quit from its exit panel\n" + game.Output);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.DoesNotContain("[error]", game.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Quitting after", game.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("changed after Close", game.Output, StringComparison.Ordinal);

        // The progress file holds the typed name.
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var stored = prefs.RootElement.GetProperty("GameData").GetString();
        Assert.NotNull(stored);
        using var record = JsonDocument.Parse(stored);
        Assert.Equal("Smoke Tester", record.RootElement.GetProperty("PlayerName").GetString());
        Assert.True(record.RootElement.GetProperty("SetPlayerName").GetBoolean());

        // Every screen looks different from the one before it (a frozen window would not).
        for (int i = 1; i < shots.Count; i++)
        {
            Assert.True(ChangedShare(shots[i - 1].Png, shots[i].Png) > 0.05, $"{shots[i].Name} looks like {shots[i - 1].Name}");
        }

        Keep(shots);
    }

    /// <summary>F12, then checks the picture is a real frame: full size, many colours, not one flat fill.</summary>
    private static void Shoot(GameProcess game, List<(string, PngImage, string)> shots, string name)
    {
        var file = game.Screenshot(TimeSpan.FromSeconds(10));
        var png = PngImage.Load(file);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 64, $"{name}: the screenshot has only {png.DistinctColours()} colours");
        Assert.True(png.NonBackgroundShare() > 0.1, $"{name}: the screenshot is mostly one colour");
        Assert.True(LuminanceSpread(png) > 12, $"{name}: the screenshot is nearly flat (luminance spread {LuminanceSpread(png):0.0})");
        shots.Add((name, png, file));
    }

    private static void CloseAd(GameProcess game)
    {
        var ad = game.WaitFor(u => u.Ad is { CloseAllowed: true, CloseX: >= 0 }, Step, "the ad's close button").Ad!;
        game.Click(ad.CloseX, ad.CloseY);
        game.WaitFor(u => u.Ad == null, Step, "the ad to close");
    }

    /// <summary>Standard deviation of the pixels' luminance.</summary>
    private static double LuminanceSpread(PngImage png)
    {
        double sum = 0, sumSq = 0;
        int n = png.Width * png.Height;
        for (int i = 0; i < png.Rgba.Length; i += 4)
        {
            double l = (0.2126 * png.Rgba[i]) + (0.7152 * png.Rgba[i + 1]) + (0.0722 * png.Rgba[i + 2]);
            sum += l;
            sumSq += l * l;
        }

        double mean = sum / n;
        return Math.Sqrt(Math.Max((sumSq / n) - (mean * mean), 0));
    }

    /// <summary>The share of pixels that differ clearly between two pictures of the same size.</summary>
    private static double ChangedShare(PngImage a, PngImage b)
    {
        int changed = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            int d = Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]);
            if (d > 30)
            {
                changed++;
            }
        }

        return (double)changed / (a.Width * a.Height);
    }

    private static void Keep(List<(string Name, PngImage Png, string File)> shots)
    {
        var dir = Environment.GetEnvironmentVariable("FUSETOWN_SMOKE_SHOTS");
        if (string.IsNullOrWhiteSpace(dir))
        {
            return;
        }

        Directory.CreateDirectory(dir);
        foreach (var (name, _, file) in shots)
        {
            File.Copy(file, Path.Combine(dir, name + ".png"), overwrite: true);
        }
    }
}
