using System.Text.Json;
using FuseTown.Host.Ui;
using FuseTown.TestSupport;

namespace FuseTown.Smoke;

/// <summary>
/// Levels played in the real window with real X input, as a player at the keyboard and mouse would:
/// walking with held keys, turning with the right mouse button, clicking the HUD's and panels' buttons,
/// driving the car, closing the test ads. One run wins three missions from the level selection (on foot,
/// a door, with the car); the other stands out the clock, buys 50 seconds with a rewarded video and then
/// walks off the quay. The routes are the town's level plans (tools/TownBuilder/LevelPlan.cs) held open
/// loop, with the screen (the UI dump) telling when a trigger was met. Screenshots go to
/// FUSETOWN_PLAYTHROUGH_SHOTS (a temporary folder when unset).
/// </summary>
public class MissionWindowTests
{
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(40);

    // Thirty seconds of the window's 60 frames a second.
    private const long CounterFrames = 30 * 60;

    [WindowPlaythroughFact]
    public void A_player_wins_a_walk_a_door_and_a_drive_mission_from_the_level_selection_with_real_keys_and_mouse()
    {
        using var scratch = new Scratch();
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Json(Tools.UnpacedAdConfig()));
        using var display = VirtualDisplay.Start();
        var data = scratch.Sub("data");
        WriteProgress(data, levelCompleted: 10);
        using var game = GameProcess.StartDriven(display, data, new Dictionary<string, string> { ["FUSETOWN_ADS_CONFIG_URL"] = server.Url }, "--quit-after", "600");
        game.FindWindow(Step);
        var me = new XPlayer(game, display, ShotsDir());
        me.WaitFor(u => u.Scene == "MainMenu", "the main menu");

        Boat(me);
        Fridge(me);
        ShopByCar(me);

        // Out through the menu's own exit: the progress is written on the way.
        me.SettleAds();
        me.Click("BottomRow/Exit");
        me.Click("exitPanel/Frame/Yes");
        Assert.True(game.WaitForExit(Step), "the game did not quit from its exit panel\n" + game.Output);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.DoesNotContain("[error]", game.Output, StringComparison.Ordinal);

        // Three wins on record: levels 5, 8 and 11 as players count them; the last was the furthest open.
        var completed = Analytics(data).Where(e => e.GetProperty("kind").GetString() == "design" && e.GetProperty("name").GetString() == "Level Completed:")
            .Select(e => e.GetProperty("value").GetDouble()).ToList();
        Assert.Equal([5.0, 8.0, 11.0], completed);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        using var record = JsonDocument.Parse(prefs.RootElement.GetProperty("GameData").GetString()!);
        Assert.Equal(11, record.RootElement.GetProperty("LevelCompleted").GetInt32());
        Assert.InRange(record.RootElement.GetProperty("TotalScores").GetInt32(), 3000, 3 * 1999);
        Assert.Equal(800, record.RootElement.GetProperty("Coins").GetInt32());
    }

    [WindowPlaythroughFact]
    public void A_player_runs_out_of_time_buys_50_seconds_with_a_video_and_then_falls_off_the_quay()
    {
        using var scratch = new Scratch();
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Json(Tools.UnpacedAdConfig()));
        using var display = VirtualDisplay.Start();
        var data = scratch.Sub("data");
        WriteProgress(data, levelCompleted: 2);
        using var game = GameProcess.StartDriven(display, data, new Dictionary<string, string> { ["FUSETOWN_ADS_CONFIG_URL"] = server.Url }, "--level", "2", "--quit-after", "600");
        game.FindWindow(Step);
        var me = new XPlayer(game, display, ShotsDir());
        me.WaitFor(u => u.Scene == "GamePlay" && u.CanClick("MainPanel/PauseBtn"), "the HUD of level 3", TimeSpan.FromSeconds(60));
        me.SettleAds();

        // Five minutes of standing on the quay (each tick is a second and a frame); the last ten seconds count down in red.
        XPlayer.Sleep(298);
        me.Shot("timer-red");
        me.WaitFor(u => u.CanClick("ContinuePanel/Frame/WatchBtn"), "the continue offer", TimeSpan.FromSeconds(30));
        me.Game.WaitUntilSettled("ContinuePanel/Frame/WatchBtn", Step);
        me.Shot("continue");

        // The video: its countdown runs out, then its close button.
        me.Click("ContinuePanel/Frame/WatchBtn");
        me.WaitFor(u => u.Ad is { Kind: "Rewarded" }, "the rewarded video");
        XPlayer.Sleep(2);
        me.Shot("rewarded-video");
        XPlayer.Sleep(4);
        me.CloseAd();
        me.WaitFor(u => u.CanClick("MainPanel/PauseBtn") && u.Find("ContinuePanel/Frame/WatchBtn") == null, "play again after the video");
        me.Shot("continued");

        // Straight south down the quay (the level starts facing the water) and a jump over the kerb at its edge.
        me.KeyDown("w");
        try
        {
            XPlayer.Sleep(11.5);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 8 && !Failed(UiSnapshot.TryRead(game.UiDumpPath!)))
            {
                me.Tap("space");
                XPlayer.Sleep(0.4);
            }
        }
        finally
        {
            me.KeyUp("w");
        }

        me.WaitFor(u => Failed(u), "the fail panel");
        me.CloseAd("fail-interstitial");
        me.Game.WaitUntilSettled("FailedPanel/Frame/HomeBtn", Step);
        me.Shot("failed");
        me.Click("FailedPanel/Frame/HomeBtn");
        me.WaitFor(u => u.Scene == "MainMenu", "the main menu");
        me.SettleAds();
        me.Click("BottomRow/Exit");
        me.Click("exitPanel/Frame/Yes");
        Assert.True(game.WaitForExit(Step), "the game did not quit from its exit panel\n" + game.Output);
        Assert.DoesNotContain("[error]", game.Output, StringComparison.Ordinal);

        var reports = Analytics(data).Where(e => e.GetProperty("kind").GetString() == "design").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Single(reports, "Level Fail");
        Assert.DoesNotContain("Level Completed:", reports);
        Assert.Contains("UIManager: rewarded video finished; the level continues.", game.Output, StringComparison.Ordinal);
    }

    [WindowPlaythroughFact]
    public void Thirty_seconds_at_the_shop_counter_in_the_window_grow_the_log_by_less_than_5_KB()
    {
        using var scratch = new Scratch();
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Json(File.ReadAllText(Tools.RepositoryAdConfig)));
        using var display = VirtualDisplay.Start();
        var data = scratch.Sub("data");
        WriteProgress(data, levelCompleted: 10);
        using var game = GameProcess.StartDriven(display, data, new Dictionary<string, string> { ["FUSETOWN_ADS_CONFIG_URL"] = server.Url }, "--level", "10", "--quit-after", "600");
        game.FindWindow(Step);
        var me = new XPlayer(game, display, ShotsDir());
        me.WaitFor(u => u.Scene == "GamePlay" && u.CanClick("MainPanel/PauseBtn"), "the HUD of level 11", TimeSpan.FromSeconds(60));
        me.SettleAds();
        DriveToShopCounter(me);

        // The shopkeeper talks from here on, and says so every frame. Thirty seconds are counted in frames
        // (60 a second), waited for, so a slow machine takes longer rather than drawing fewer.
        string log = Path.Combine(data, "logs", "game.log");
        long before = new FileInfo(log).Length;
        long first = me.Ui().Frame;
        long last = me.WaitFor(u => u.Frame >= first + CounterFrames, $"{CounterFrames} frames at the counter", TimeSpan.FromMinutes(10)).Frame;
        long after30 = new FileInfo(log).Length;
        me.Shot("shop-counter-30s");
        WinPanel(me, "shop");
        me.Click("WinPanel/Frame/HomeBtn");
        me.WaitFor(u => u.Scene == "MainMenu", "the main menu");
        me.SettleAds();
        me.Click("BottomRow/Exit");
        me.Click("exitPanel/Frame/Yes");
        Assert.True(game.WaitForExit(Step), "the game did not quit from its exit panel\n" + game.Output);

        File.Copy(log, Path.Combine(ShotsDir(), "shop-counter-game.log"), overwrite: true);
        int repeats = File.ReadAllLines(log)
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"\[info\] Player talking to shop keeper \(repeated (\d+) times\)$"))
            .Where(m => m.Success).Sum(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        File.WriteAllText(Path.Combine(ShotsDir(), "shop-counter-log.txt"), $"{last - first} frames at the counter: game.log grew by {after30 - before} bytes; the line came {repeats} more times\n");
        Assert.True(after30 - before < 5 * 1024, $"the log grew by {after30 - before} bytes in {last - first} frames at the counter");

        // Each of those frames said it: the line was counted, not left out.
        Assert.True(repeats >= last - first, $"the line was counted {repeats} times in {last - first} frames");
    }

    private static bool Failed(UiSnapshot? u) => u != null && (u.Ad != null || u.Find("FailedPanel/Frame/HomeBtn") != null);

    /// <summary>Level 5 (the boat): straight up the park path onto the footbridge, on foot.</summary>
    private static void Boat(XPlayer me)
    {
        ToLevel(me, 4, "boat");
        me.Shot("boat-hud");

        // The first trigger on the bridge lights the cracker, and the HUD says so: stop there.
        var (held, lit) = me.HoldUntil("w", _ => me.Game.Output.Contains("HUD toast: Fuse lit!", StringComparison.Ordinal), 8);
        Assert.True(lit, $"walked {held:0.0} s and the footbridge never lit the cracker");
        me.Shot("boat-lit");

        // Two seconds of fuse, then the bang in the end shot, with the bystanders scared.
        XPlayer.Sleep(1.6);
        me.Shot("boat-explosion");
        XPlayer.Sleep(0.6);
        me.Shot("boat-explosion-later");
        WinPanel(me, "boat");

        me.Click("WinPanel/Frame/RateBtn");
        me.Game.WaitUntilSettled("RateUsPanel/Frame/LaterBtn", Step);
        me.Shot("rate-us");
        me.Click("RateUsPanel/Frame/LaterBtn");
        me.WaitFor(u => u.Find("RateUsPanel/Frame/LaterBtn") == null, "the rate-us panel to go");
        me.Click("WinPanel/Frame/HomeBtn");
        me.WaitFor(u => u.Scene == "MainMenu", "the main menu");
    }

    /// <summary>Level 8 (the fridge door): a pause and a resume, then straight up the street into the kitchen of house No. 1.</summary>
    private static void Fridge(XPlayer me)
    {
        ToLevel(me, 7, "fridge");
        me.Click("MainPanel/PauseBtn");
        me.WaitFor(u => u.Ad != null || u.CanClick("PausePanel/Frame/ResumeBtn"), "the pause panel");
        me.CloseAd("pause-interstitial");
        me.Game.WaitUntilSettled("PausePanel/Frame/ResumeBtn", Step);
        me.Shot("pause");
        me.Click("PausePanel/Frame/ResumeBtn");
        me.WaitFor(u => u.CanClick("MainPanel/PauseBtn"), "play again");
        me.SettleAds(0.5);

        // 55 m north; the end cut-scene takes the HUD away two seconds after the kitchen is reached.
        var (held, reached) = me.HoldUntil("w", u => u.Find("MainPanel/PauseBtn") == null, 22);
        Assert.True(reached, $"walked {held:0.0} s and never reached the kitchen");
        me.Shot("fridge-door");

        // The cracker behind the door: lit two seconds after the cut-scene starts, bang two later.
        XPlayer.Sleep(3.7);
        me.Shot("fridge-explosion");
        WinPanel(me, "fridge");
        me.Click("WinPanel/Frame/HomeBtn");
        me.WaitFor(u => u.Scene == "MainMenu", "the main menu");
    }

    /// <summary>Level 11 (buy crackers, from the harbour): into the parked car, up the road, out, and a walk to the shop counter.</summary>
    private static void ShopByCar(XPlayer me)
    {
        ToLevel(me, 10, "shop");
        DriveToShopCounter(me);
        XPlayer.Sleep(1.0);
        me.Shot("shop-counter");
        WinPanel(me, "shop");
        me.Click("WinPanel/Frame/HomeBtn");
        me.WaitFor(u => u.Scene == "MainMenu", "the main menu");
    }

    /// <summary>Level 11 from its start: into the car, up the road, out, and on foot to the shop's counter.</summary>
    private static void DriveToShopCounter(XPlayer me)
    {
        // The car is parked 7 m to the right, facing the same way: side-step to its door.
        var (held, atDoor) = me.HoldUntil("d", u => u.Find("MainPanel/EnterCarBtn") != null, 3);
        Assert.True(atDoor, $"side-stepped {held:0.0} s and never reached the car's door");
        me.Shot("car-door");
        me.Click("MainPanel/EnterCarBtn");
        me.WaitFor(u => u.CanClick("MainPanel/ExitCarBtn"), "the driving controls");

        // Two seconds of throttle up the road to the ring road, then the brake.
        me.Hold("w", 2.0);
        me.Shot("driving");
        me.Hold("space", 1.5);
        me.Click("MainPanel/ExitCarBtn");
        me.WaitFor(u => u.Find("MainPanel/ExitCarBtn") == null, "the player out of the car");

        // Clear of the car's bonnet, a quarter turn right with the mouse, across to the square's axis, and a quarter turn back.
        me.Hold("w", 1.0);
        me.Turn(90);
        me.Hold("w", 2.8);
        me.Turn(-90);
        me.Shot("shop-ahead");
        (held, var arrived) = me.HoldUntil("w", u => u.Find("MainPanel/PauseBtn") == null, 16);
        Assert.True(arrived, $"walked {held:0.0} s and never reached the counter");
    }

    /// <summary>From the main menu through the loading screen and the level grid into a level, up to the HUD.</summary>
    private static void ToLevel(XPlayer me, int index, string name)
    {
        me.SettleAds();
        me.Click("Canvas/PlayBtn");
        me.WaitFor(u => u.Scene == "LevelSelection", "the level selection");
        me.Game.WaitUntilSettled($"Grid/Level{index + 1:00}", Step);
        if (index == 4)
        {
            me.Shot("level-selection");
        }

        me.Click($"Grid/Level{index + 1:00}");
        me.WaitFor(u => u.Scene == "GamePlay", $"level {index + 1}");
        me.WaitFor(u => u.Ad != null || u.CanClick("MainPanel/PauseBtn"), $"the HUD of {name}", TimeSpan.FromSeconds(60));
        me.SettleAds(0.5);
    }

    /// <summary>Waits for the win panel, closes the interstitial that comes with it, and keeps a picture of the score.</summary>
    private static void WinPanel(XPlayer me, string name)
    {
        me.WaitFor(u => u.Ad != null || u.Find("WinPanel/Frame/NextBtn") != null, $"the win panel of {name}", TimeSpan.FromSeconds(30));
        me.CloseAd(name + "-win-interstitial");
        me.Game.WaitUntilSettled("WinPanel/Frame/NextBtn", Step);
        me.Shot(name + "-win");
    }

    private static List<JsonElement> Analytics(string dataDir) =>
        [.. File.ReadAllLines(Path.Combine(dataDir, "analytics", "events.jsonl")).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone())];

    internal static string ShotsDir()
    {
        var dir = Environment.GetEnvironmentVariable("FUSETOWN_PLAYTHROUGH_SHOTS");
        return string.IsNullOrWhiteSpace(dir) ? Path.Combine(Path.GetTempPath(), "fusetown-playthrough-shots") : dir;
    }

    /// <summary>Stored progress for the run: levels open up to <paramref name="levelCompleted"/>, a name already given.</summary>
    internal static void WriteProgress(string dataDir, int levelCompleted)
    {
        var record = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["LevelCompleted"] = levelCompleted,
            ["Coins"] = 1000,
            ["TotalScores"] = 0,
            ["PlayerName"] = "Window Player",
            ["SetPlayerName"] = true,
            ["name"] = "GameData",
        });
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["GameData"] = record }));
    }
}
