using System.Text.Json;
using FuseTown.Game.Gameplay;
using FuseTown.Game.Tests.Playthrough;
using FuseTown.Host.Analytics;
using FuseTown.Host.Diagnostics;
using FuseTown.TownBuilder;
using FuseTown.TestSupport;

namespace FuseTown.Game.Tests.Analytics;

/// <summary>
/// The studio's records beside the specified events: a run's session start and end, the error lines as
/// error records with a stable signature and a limit per session, and the coins spent with their reason.
/// Every one passes the collector's schema.
/// </summary>
public sealed class StudioRecordsTests
{
    [Fact]
    public void A_run_writes_its_session_start_first_and_its_end_with_its_length_last()
    {
        using var game = new GameTestHost().Boot();
        game.Headless.RunFor(12);
        game.Host.Quit();

        var lines = File.ReadAllLines(Path.Combine(game.DataDir, "analytics", "events.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        Assert.Equal("session start", $"{lines[0].GetProperty("kind").GetString()} {lines[0].GetProperty("event").GetString()}");
        var end = lines[^1];
        Assert.Equal("session end", $"{end.GetProperty("kind").GetString()} {end.GetProperty("event").GetString()}");
        Assert.InRange(end.GetProperty("seconds").GetDouble(), 0, 600);
        Assert.Single(lines, l => l.GetProperty("kind").GetString() == "session" && l.GetProperty("event").GetString() == "end");
        Assert.All(lines, l => Assert.True(RecordSchema.Value.Evaluate(l).IsValid, l.GetRawText()));
    }

    [Fact]
    public void Error_lines_become_error_records_a_few_per_signature_and_a_bounded_number_per_session()
    {
        using var game = new GameTestHost().Boot();
        using (game.Host.Bind())
        {
            // The same fault with different numbers and a temporary path: one signature.
            for (int i = 0; i < 10; i++)
            {
                Log.Error($"[Ads] the banner at frame {1000 + i} in /tmp/fusetown-test-{Guid.NewGuid():N} failed");
            }

            for (int i = 0; i < FaultRecorder.PerSession + 20; i++)
            {
                Log.Error($"fault number {(char)('a' + (i % 26))}{(char)('a' + (i / 26))} happened");
            }
        }

        var errors = Lines(game).Where(l => l.GetProperty("kind").GetString() == "error").ToList();
        Assert.Equal(FaultRecorder.PerSession, errors.Count);
        var banner = errors.Where(e => e.GetProperty("what").GetString() == "Ads").ToList();
        Assert.Equal(FaultRecorder.PerSignature, banner.Count);
        Assert.Single(banner.Select(e => e.GetProperty("signature").GetString()).Distinct());
        Assert.Equal(ErrorSignature.Of("[Ads] the banner at frame 7 in /tmp/fusetown-test-0123456789abcdef failed"), banner[0].GetProperty("signature").GetString());
        Assert.All(errors, l => Assert.True(RecordSchema.Value.Evaluate(l).IsValid, l.GetRawText()));
    }

    [StartsFirst]
    [Fact]
    public void Coins_spent_at_the_shop_are_an_economy_record_with_the_reason_and_the_balance()
    {
        var plan = LevelPlan.All.First(p => p.Mission == MissionKind.BuyCrackers);
        using var run = new TownPlaythrough(levelCompleted: plan.Index, coins: 1000);
        run.ToLevel(plan.Index);
        run.PlayMission(plan.Index);
        Assert.True(run.Headless.RunUntil(() => run.Ui.WinPanel!.ActiveSelf, 30), "the win panel never opened");

        var spent = Assert.Single(run.AnalyticsFile(), l => l.GetProperty("kind").GetString() == "economy");
        Assert.Equal("spend", spent.GetProperty("event").GetString());
        Assert.Equal("crackers", spent.GetProperty("reason").GetString());
        Assert.Equal(1000 - run.Data.Coins, spent.GetProperty("amount").GetInt32());
        Assert.Equal(run.Data.Coins, spent.GetProperty("balance").GetInt32());
        Assert.True(RecordSchema.Value.Evaluate(spent).IsValid, spent.GetRawText());
    }

    [StartsFirst]
    [Fact]
    public void In_a_headless_run_a_continue_offer_nobody_takes_fails_the_level_by_time()
    {
        using var run = new TownPlaythrough(levelCompleted: 0, beforeBoot: game => game.Host.AddService(new ContinueOfferTimeout()));
        run.ToLevel(0);
        Assert.True(run.Headless.RunUntil(() => run.Ui.ContinuePanel!.ActiveSelf, 400), "the time never ran out");
        double offered = run.Now;
        Assert.True(run.Headless.RunUntil(() => run.Ui.FailedPanel!.ActiveSelf, 30), "the offer was never declined");
        Assert.InRange(run.Now - offered, ContinueOfferTimeout.OfferSeconds, ContinueOfferTimeout.OfferSeconds + 1);

        var end = Assert.Single(run.AnalyticsFile(), l => l.GetProperty("kind").GetString() == "level" && l.GetProperty("event").GetString() == "end");
        Assert.Equal(("fail", "time"), (end.GetProperty("result").GetString(), end.GetProperty("cause").GetString()));
        Assert.Contains("the continue offer was not taken within 10 s", string.Join("\n", run.Game.LogSink.Messages(LogLevel.Info)), StringComparison.Ordinal);
    }

    private static List<JsonElement> Lines(GameTestHost game)
    {
        game.Services.Analytics.Flush();
        return [.. File.ReadAllLines(Path.Combine(game.DataDir, "analytics", "events.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.Clone())];
    }
}
