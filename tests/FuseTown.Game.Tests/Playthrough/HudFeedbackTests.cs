namespace FuseTown.Game.Tests.Playthrough;

/// <summary>What the HUD shows follows what just happened in the level.</summary>
public sealed class HudFeedbackTests
{
    // Level 0 charges the crackers at the shop, level 1 the duck; level 10 is a replay, free of charge.
    [Theory]
    [InlineData(0, 0, "800", "Firecrackers bought \u2212200")]
    [InlineData(1, 1, "800", "Duck bought \u2212200")]
    [InlineData(10, 19, "1000", "Firecrackers on the house")]
    [InlineData(11, 19, "1000", "Duck taken, free of charge")]
    public void The_coin_counter_counts_to_the_balance_after_a_purchase_and_a_toast_says_what_was_bought(int level, int completed, string shown, string toast)
    {
        using var run = new TownPlaythrough(levelCompleted: completed).ToLevel(level);
        Assert.Equal("1000", run.Ui.CoinTxt!.text);

        run.PlayMission(level);
        run.Headless.RunFor(1);

        Assert.Single(run.Game.LogSink.Lines, l => l.Message == "HUD toast: " + toast);
        Assert.Equal(shown, run.Ui.CoinTxt.text);
        Assert.Equal(shown, run.Data.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
