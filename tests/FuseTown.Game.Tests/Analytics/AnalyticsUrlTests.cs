using FuseTown.Game.Advertising;
using FuseTown.Host.Analytics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Tests.Analytics;

public sealed class AnalyticsUrlTests
{
    [Theory]
    [InlineData("""{"AnalyticsUrl":"http://127.0.0.1:9/v1/batches"}""", "http://127.0.0.1:9/v1/batches", "")]
    [InlineData("""{"OtherBanner":"true"}""", null, "")]
    [InlineData("""{"AnalyticsUrl":"collector.local/v1"}""", null, "is not an http or https address; nothing is uploaded")]
    [InlineData("""{"AnalyticsUrl":true}""", null, "")]
    [InlineData("""{"AnalyticsUrl":"https://collector.example/v1/batches"}""", "https://collector.example/v1/batches", "")]
    [InlineData("""{"AnalyticsUrl":"http://localhost:9/v1/batches"}""", "http://localhost:9/v1/batches", "")]
    [InlineData("""{"AnalyticsUrl":"http://[::1]:9/v1/batches"}""", "http://[::1]:9/v1/batches", "")]
    [InlineData("""{"AnalyticsUrl":"http://192.0.2.1/v1/batches"}""", null, "is plain http to another machine; it is ignored")]
    [InlineData("""{"AnalyticsUrl":"http://u:AnPass77@collector.invalid/v1/batches"}""", null, "\"http://***@collector.invalid/v1/batches\" is plain http to another machine")]
    public void The_remote_configuration_can_name_where_the_records_go(string document, string? expected, string warning)
    {
        using var game = new GameTestHost();
        var uploads = game.Host.GetService<AnalyticsUploads>()!;
        Assert.Null(uploads.Endpoint);
        var loader = new SceneObject("Server").AddComponent<ServerIntegrationManager>();
        loader.MData = new MonetizationData();

        loader.ApplyBody(document, "test");

        Assert.Equal(expected, uploads.Endpoint?.ToString());
        // An empty warning text means that the row does not look at the log, not that the log must
        // be empty.
        if (warning.Length > 0)
        {
            Assert.Contains(game.LogSink.Messages(LogLevel.Warning), m => m.Contains(warning, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_first_address_of_the_run_stays()
    {
        using var game = new GameTestHost();
        var uploads = game.Host.GetService<AnalyticsUploads>()!;
        Assert.True(uploads.Start(new Uri("http://127.0.0.1:9/first"), "a test"));
        var loader = new SceneObject("Server").AddComponent<ServerIntegrationManager>();
        loader.MData = new MonetizationData();

        // This address is well formed too, so only the one already in use keeps it out.
        loader.ApplyBody("""{"AnalyticsUrl":"http://127.0.0.1:9/second"}""", "test");

        Assert.Equal("http://127.0.0.1:9/first", uploads.Endpoint!.ToString());
        Assert.Contains(game.LogSink.Messages(LogLevel.Info), m => m.Contains("names another address", StringComparison.Ordinal));
    }

    [Fact]
    public void With_play_data_not_shared_nothing_is_uploaded_until_it_is_turned_on_again()
    {
        using var game = new GameTestHost().Boot();
        var settings = FuseTown.Host.Settings.SettingsService.For(game.Host);
        var uploads = game.Host.GetService<AnalyticsUploads>()!;
        settings.Settings.ShareAnalytics = false;
        settings.Changed();
        game.Headless.RunFrames(1);

        Assert.False(uploads.Start(new Uri("http://127.0.0.1:9/v1/batches"), "a test"));
        Assert.Null(uploads.Endpoint);
        Assert.Contains(game.LogSink.Messages(LogLevel.Info), m => m.Contains("\"Share anonymous play data\" is off; nothing is uploaded", StringComparison.Ordinal));

        // The events file is written all the same.
        GameAnalytics.NewDesignEvent("Main Menu");
        game.Services.Analytics.Flush();
        Assert.Contains("Main Menu", File.ReadAllText(Path.Combine(game.DataDir, "analytics", "events.jsonl")), StringComparison.Ordinal);

        settings.Settings.ShareAnalytics = true;
        settings.Changed();
        game.Headless.RunFrames(1);
        Assert.Equal("http://127.0.0.1:9/v1/batches", uploads.Endpoint?.ToString());

        settings.Settings.ShareAnalytics = false;
        settings.Changed();
        game.Headless.RunFrames(1);
        Assert.Null(uploads.Endpoint);
        Assert.Contains(game.LogSink.Messages(LogLevel.Info), m => m.Contains("was turned off; nothing more is uploaded", StringComparison.Ordinal));
    }
}
