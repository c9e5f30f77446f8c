using System.Text.Json.Nodes;
using FuseTown.TestSupport;

namespace FuseTown.Smoke;

/// <summary>
/// The orientation and feedback of play in the real window with real X input: the edge arrow to a target
/// behind the player, the ring at the target once its marker has retired, the purchase toast, the pin over
/// the car in round two, the fail panel's reason, and the paced interstitials (the result first, then the
/// ad; no second one within the least gap). Screenshots go to FUSETOWN_PLAYTHROUGH_SHOTS.
/// </summary>
public class GuideWindowTests
{
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(40);
    private const string HeldBack = "[Ads] interstitial held back by pacing";

    [WindowPlaythroughFact]
    public void A_player_is_shown_the_way_what_was_bought_the_car_and_why_the_level_failed_with_paced_ads()
    {
        // Round one, level 1: the shop straight ahead up the square. The shipped configuration: no
        // interstitial in the first minute, the result first.
        using (var run = Start(0, File.ReadAllText(Tools.RepositoryAdConfig), out var me))
        {
            me.Shot("guide-marker-ahead");
            me.Turn(165);
            WaitForLog(me, "Guide: Arrow on", 1, "the edge arrow to the shop behind");
            XPlayer.Sleep(0.3);
            me.Shot("guide-edge-arrow");
            me.Turn(-165);
            WaitForLog(me, "Guide: Arrow off", 1, "the arrow to go once the shop is ahead");

            var (held, retired) = me.HoldUntil("w", _ => Count(me, "Guide: TargetRing on") > 0, 12);
            Assert.True(retired, $"walked {held:0.0} s and the marker never retired for the ring");
            XPlayer.Sleep(0.3);
            me.Shot("guide-target-ring");
            var (_, bought) = me.HoldUntil("w", _ => Count(me, "HUD toast: Firecrackers bought") > 0, 10);
            Assert.True(bought, "no purchase toast at the shop counter");
            XPlayer.Sleep(0.2);
            me.Shot("toast-purchase");

            // The result first: the win panel is up with no interstitial over it (and none in the first minute).
            var win = me.WaitFor(u => u.Find("WinPanel/Frame/HomeBtn") != null || u.Ad != null, "the win panel", TimeSpan.FromSeconds(30));
            Assert.Null(win.Ad);
            me.Game.WaitUntilSettled("WinPanel/Frame/HomeBtn", Step);
            me.Shot("paced-win-result-first");
        }

        // Round two, level 11: the player starts on the harbour road with the car seven metres to the right.
        using (var run = Start(10, File.ReadAllText(Tools.RepositoryAdConfig), out var me))
        {
            me.Turn(55);
            XPlayer.Sleep(0.3);
            me.Shot("car-marker");
        }

        // Round one, level 3: off the quay into the harbour. The shipped gap with no start delay, so the fail
        // interstitial comes after the result; the pause interstitial is on here (the shipped configuration
        // turns it off), so a pause at once after the fail ad asks for one and pacing holds it back.
        var paced = JsonNode.Parse(File.ReadAllText(Tools.RepositoryAdConfig))!.AsObject();
        paced["InterstitialStartDelaySeconds"] = "0";
        paced["PauseButtonInterstitial"] = "true";
        using (var run = Start(2, paced.ToJsonString(), out var me))
        {
            me.KeyDown("w");
            try
            {
                XPlayer.Sleep(11.5);
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (clock.Elapsed.TotalSeconds < 8 && me.Ui().Find("FailedPanel/Frame/HomeBtn") == null)
                {
                    me.Tap("space");
                    XPlayer.Sleep(0.4);
                }
            }
            finally
            {
                me.KeyUp("w");
            }

            var failed = me.WaitFor(u => u.Find("FailedPanel/Frame/RestartBtn") != null || u.Ad != null, "the fail panel");
            Assert.Null(failed.Ad);
            me.Game.WaitUntilSettled("FailedPanel/Frame/RestartBtn", Step);
            me.Shot("fail-reason-water");
            me.Click("FailedPanel/Frame/RestartBtn");
            me.WaitFor(u => u.Ad != null, "the fail interstitial after the result");
            me.CloseAd("paced-interstitial-after-result");
            me.WaitFor(u => u.CanClick("MainPanel/PauseBtn"), "the restarted level's HUD", TimeSpan.FromSeconds(60));
            int heldBack = Count(me, HeldBack);
            me.Click("MainPanel/PauseBtn");
            me.Game.WaitUntilSettled("PausePanel/Frame/ResumeBtn", Step);
            WaitForLog(me, HeldBack, heldBack + 1, "pacing to hold back the pause interstitial");
            XPlayer.Sleep(1);
            Assert.Null(me.Ui().Ad);
            me.Shot("paced-pause-without-ad");
        }
    }

    private static int Count(XPlayer me, string line)
    {
        string output = me.Game.Output;
        int n = 0;
        for (int at = output.IndexOf(line, StringComparison.Ordinal); at >= 0; at = output.IndexOf(line, at + line.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    private static void WaitForLog(XPlayer me, string line, int count, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Count(me, line) < count)
        {
            Assert.True(clock.Elapsed < Step, $"waited {Step.TotalSeconds:0} s for {what}\n{me.Game.Output}");
            XPlayer.Sleep(0.1);
        }
    }

    private static Run Start(int level, string adConfig, out XPlayer me)
    {
        var run = new Run(level, adConfig);
        me = run.Me;
        return run;
    }

    private sealed class Run : IDisposable
    {
        private readonly Scratch _scratch = new();
        private readonly LoopbackHttpServer _server;
        private readonly VirtualDisplay _display;
        private readonly GameProcess _game;

        public Run(int level, string adConfig)
        {
            _server = new LoopbackHttpServer(LoopbackHttpServer.Json(adConfig));
            _display = VirtualDisplay.Start();
            var data = _scratch.Sub("data");
            MissionWindowTests.WriteProgress(data, levelCompleted: level);
            _game = GameProcess.StartDriven(_display, data, new Dictionary<string, string> { ["FUSETOWN_ADS_CONFIG_URL"] = _server.Url }, "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--quit-after", "300");
            _game.FindWindow(Step);
            Me = new XPlayer(_game, _display, MissionWindowTests.ShotsDir());
            Me.WaitFor(u => u.Scene == "GamePlay" && u.CanClick("MainPanel/PauseBtn"), $"the HUD of level {level + 1}", TimeSpan.FromSeconds(60));
            Me.SettleAds();
        }

        public XPlayer Me { get; }

        public void Dispose()
        {
            _game.Dispose();
            _display.Dispose();
            _server.Dispose();
            _scratch.Dispose();
        }
    }
}
