namespace FuseTown.Game.Tests.Playthrough;

/// <summary>What the HUD shows follows what just happened in the level.</summary>
public sealed class HudFeedbackTests
{
    // Level 0 charges the crackers at the shop, level 1 the duck; level 10 is a replay, free of charge.
    [Theory]
    [InlineData(0, 0, "800")]
    [InlineData(1, 1, "800")]
    [InlineData(10, 19, "1000")]
    public void The_coin_counter_counts_to_the_balance_after_a_purchase(int level, int completed, string shown)
    {
        using var run = new TownPlaythrough(levelCompleted: completed).ToLevel(level);
        Assert.Equal("1000", run.Ui.CoinTxt!.text);

        run.PlayMission(level);
        run.Headless.RunFor(1);

        Assert.Equal(shown, run.Ui.CoinTxt.text);
        Assert.Equal(shown, run.Data.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
