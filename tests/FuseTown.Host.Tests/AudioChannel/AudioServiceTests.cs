/*
 * Checks how the audio service, fetched with `AudioService.For`, turns recipes into clips and
 * reports problems to the host's log. One test uses the shipped content and expects every listed
 * clip without a logged error. The other writes a temporary recipe file with one good and one
 * broken entry.
 */
using FuseTown.Host.Audio;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Headless;
using FuseTown.Host.Scenes;
namespace FuseTown.Host.Tests.Channels;

public sealed class AudioServiceTests
{
    [Fact]
    public void The_shipped_recipes_give_the_thirteen_catalogue_clips()
    {
        var content = new ContentLibrary(ContentLibrary.FindContentDir(), [typeof(AudioService).Assembly]);
        using var headless = new HeadlessHost(content);
        var service = AudioService.For(headless.Host);

        string[] catalogue = ["MainMenuClip", "LevelSelectionClip", "GamePlayClip", "PlayButtonClick", "CloseButtonClip", "GenericButtonClip",
            "LevelFailedClip", "LevelSuccessClip", "AchievementUnlockedClip", "Explosion", "FireWork", "Door", "FireIgnit"];
        Assert.All(catalogue, name => Assert.NotNull(service.GetClip(name)));
        Assert.Empty(headless.LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void Recipe_problems_and_unknown_clips_are_logged_on_the_hosts_own_thread()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fusetown-audio-service-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "audio"));
        // `Bad` asks for a wave called kazoo, which must fail without taking `Ok` down with it.
        File.WriteAllText(Path.Combine(dir, "audio", "clips.yaml"), "clips:\n  Ok:\n    length: 0.2\n    layers:\n      - {wave: sine, frequency: 440}\n  Bad:\n    length: 0.2\n    layers:\n      - {wave: kazoo}\n");
        try
        {
            using var headless = new HeadlessHost(new ContentLibrary(dir, [typeof(AudioService).Assembly]));
            var service = AudioService.For(headless.Host);

            Assert.NotNull(service.GetClip("Ok"));
            Assert.Null(service.GetClip("Nope"));
            // Asked for twice on purpose: the single warning expected below means that an unknown
            // name is reported once, not on each call.
            Assert.Null(service.GetClip("Nope"));

            // No frame is run first, so the messages have to be in the log by the time GetClip
            // returns.
            Assert.Single(headless.LogSink.Messages(LogLevel.Error), m => m.Contains("Bad", StringComparison.Ordinal));
            Assert.Single(headless.LogSink.Messages(LogLevel.Warning), m => m.Contains("\"Nope\"", StringComparison.Ordinal));
        }
        finally
        {
            // The host is declared inside the try block, so it is already disposed when the folder
            // goes.
            Directory.Delete(dir, recursive: true);
        }
    }
}
