/*
 * Checks how a remote configuration document sets the address that analytics records are uploaded
 * to. Each test boots nothing but a test host, hands a JSON text to the server component's
 * ApplyBody and then reads the endpoint from the host's upload service. The first usable address
 * holds for the rest of the run.
 */
using FuseTown.Game.Advertising;
using FuseTown.Host.Analytics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Tests.Analytics;

public sealed class AnalyticsUrlTests
{
    /// <summary>
    /// The third row has no scheme and is refused with a warning; the fourth holds a boolean where
    /// text is needed and sets nothing.
    /// </summary>
    [Theory]
    [InlineData("""{"AnalyticsUrl":"http://127.0.0.1:9/v1/batches"}""", "http://127.0.0.1:9/v1/batches", "")]
    [InlineData("""{"OtherBanner":"true"}""", null, "")]
    [InlineData("""{"AnalyticsUrl":"collector.local/v1"}""", null, "is not an http or https address; nothing is uploaded")]
    [InlineData("""{"AnalyticsUrl":true}""", null, "")]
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
}
