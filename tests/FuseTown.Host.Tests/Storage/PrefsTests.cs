/*
 * Checks the static Prefs calls with and without a PreferenceStore among the services of the
 * running host. Without one, reads fall back and writes are lost with a warning; with one, the
 * calls act on that store.
 */
using FuseTown.Host.Storage;
using FuseTown.Host.Tests.Core;
namespace FuseTown.Host.Tests.Storage;

public sealed class PrefsTests : IDisposable
{
    private readonly ScratchFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Without_a_store_reads_give_the_default_and_writes_are_dropped_with_a_warning()
    {
        using var host = CoreRig.NewHost();

        Assert.Equal("True", Prefs.GetString("sounds_settings_key", "True"));
        Assert.False(Prefs.HasKey("sounds_settings_key"));
        // These keys appear in no other test here, because the log is shared by tests running at
        // the same time.
        Prefs.SetString("prefs-test-no-store", "x");
        Prefs.DeleteKey("prefs-test-no-store-delete");
        Assert.False(Prefs.Save());

        Assert.True(_log.HasWarning("\"prefs-test-no-store\" was not stored"));
        Assert.True(_log.HasWarning("\"prefs-test-no-store-delete\" was not deleted"));
    }

    [Fact]
    public void With_a_store_the_calls_reach_it()
    {
        // The timer will not fire within the hour, so the reads below are answered before anything
        // is on disk, and Save makes the file.
        using var store = new PreferenceStore(_folder.File("prefs.json"), TimeSpan.FromHours(1));
        using var host = CoreRig.NewHost();
        host.Host.AddService(store);

        Prefs.SetString("GameData", "{}");
        Prefs.SetString("doomed", "x");
        Prefs.DeleteKey("doomed");

        Assert.True(Prefs.HasKey("GameData"));
        Assert.Equal("{}", Prefs.GetString("GameData", "none"));
        Assert.False(Prefs.HasKey("doomed"));
        Assert.True(Prefs.Save());
        Assert.Contains("\"GameData\"", File.ReadAllText(store.FilePath), StringComparison.Ordinal);
    }
}
