/*
 * Checks the platform layer's link rules, quit flag, cursor lock mode and seeded random numbers.
 * xUnit makes a new instance for each test case, so each has its own log capture, host and
 * recording opener. An accepted link turns up in the opener's list, and refused values are looked
 * for as warnings in the log.
 */
using FuseTown.Host.Headless;
using FuseTown.Host.Tests.Core;
using FuseTown.Host.Tests.Storage;
using FuseTown.Host.Platform;

namespace FuseTown.Host.Tests.PlatformServices;

// The class, not the folder's namespace of the same name.
using Platform = FuseTown.Host.Platform.Platform;

public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the capture is in place before the host
    /// starts; Dispose goes the other way round.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = CoreRig.NewHost();
    private readonly RecordingUrlOpener _opener = new();

    /// <summary>
    /// Runs after the initialisers, so the recording opener is set once the host exists.
    /// </summary>
    public PlatformTests() => Platform.UrlOpener = _opener;

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Outer blanks are trimmed, a bare host gains its slash, and a space or quote inside becomes
    /// %20 or %22.
    /// </summary>
    [Theory]
    [InlineData("https://play.example.com/store/apps/details?id=com.quillfen.fusetown", "https://play.example.com/store/apps/details?id=com.quillfen.fusetown")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("  https://example.com/privacy  ", "https://example.com/privacy")]
    [InlineData("https://example.com/a b\"c", "https://example.com/a%20b%22c")]
    [InlineData("mailto:studio@example.com?subject=Fuse Town", "mailto:studio@example.com?subject=Fuse%20Town")]
    public void Good_links_are_handed_on_escaped(string url, string handedOn)
    {
        Assert.True(Platform.OpenUrl(url));

        Assert.Equal([handedOn], _opener.Opened);
    }

    /// <summary>
    /// Only the three named schemes pass. Text without a scheme, such as "example.com", is refused
    /// and not completed, and a line break is refused and not escaped.
    /// </summary>
    [Theory]
    [InlineData(null, "the link is empty")]
    [InlineData("", "the link is empty")]
    [InlineData("   ", "the link is empty")]
    [InlineData("file:///etc/passwd", "not an http, https or mailto link")]
    [InlineData("javascript:alert(1)", "not an http, https or mailto link")]
    [InlineData("ftp://example.com/x", "not an http, https or mailto link")]
    [InlineData("--help", "not a valid address")]
    [InlineData("example.com", "not a valid address")]
    [InlineData("https://", "not a valid address")]
    [InlineData("mailto:", "has no address")]
    [InlineData("https://example.com/\nrm -rf", "control characters")]
    public void Bad_links_open_nothing_and_say_why(string? url, string reason)
    {
        Assert.False(Platform.OpenUrl(url!));

        Assert.Empty(_opener.Opened);
        Assert.True(_log.HasWarning($"Platform: link not opened: "), "no warning");
        // The log check covers only the start of the warning, so the reason is read from CheckLink
        // directly.
        Assert.Contains(reason, Platform.CheckLink(url, out _), StringComparison.Ordinal);
    }

    [Fact]
    public void Quit_sets_the_flag_the_host_reads()
    {
        Assert.False(Platform.QuitRequested);
        Platform.Quit();
        // Asking twice is the same as asking once: a single clear below resets the flag.
        Platform.Quit();
        Assert.True(Platform.QuitRequested);
        Platform.ClearQuitRequest();
        Assert.False(Platform.QuitRequested);

        // Raised again after the clear, because this time the host's next frame has to act on it.
        Platform.Quit();
        _host.RunFrames(1);
        Assert.True(_host.Host.HasQuit);
    }

    [Fact]
    public void The_cursor_lock_mode_keeps_its_value_and_refuses_unknown_ones()
    {
        Platform.CursorLockMode = CursorLockMode.Locked;
        Assert.Equal(CursorLockMode.Locked, Platform.CursorLockMode);

        // C# lets any integer be cast to an enum, so the setter has to check; it keeps the
        // previous mode and warns.
        Platform.CursorLockMode = (CursorLockMode)42;
        Assert.Equal(CursorLockMode.Locked, Platform.CursorLockMode);
        Assert.True(_log.HasWarning("unknown cursor lock mode 42"));
    }

    [Fact]
    public void GameRandom_is_uniform_within_its_bounds_and_repeats_after_the_same_seed()
    {
        GameRandom.Seed(1234);
        // Fifty draws from a thousand values make an equal sequence by chance practically
        // impossible.
        var first = Enumerable.Range(0, 50).Select(_ => GameRandom.Range(1000, 2000)).ToArray();
        GameRandom.Seed(1234);
        var second = Enumerable.Range(0, 50).Select(_ => GameRandom.Range(1000, 2000)).ToArray();
        Assert.Equal(first, second);

        var counts = new int[4];
        for (int i = 0; i < 40_000; i++)
        {
            // Results 10 to 13 become indexes 0 to 3. A returned 14 would fall outside the array
            // and fail the test. With 40,000 draws each value is expected about 10,000 times.
            counts[GameRandom.Range(10, 14) - 10]++;
        }

        // Every value, the maximum excluded, and none far from a quarter.
        Assert.All(counts, c => Assert.InRange(c, 9_000, 11_000));

        for (int i = 0; i < 10_000; i++)
        {
            Assert.InRange(GameRandom.Range(-2.5f, 2.5f), -2.5f, 2.5f);
            // The upper bound is the largest float below 1, so Value must stay under 1.
            Assert.InRange(GameRandom.Value, 0f, 0.99999994f);
        }

        Assert.Equal(7, GameRandom.Range(7, 7));
        // Reversed bounds give back the first argument and log a warning instead of throwing.
        Assert.Equal(7, GameRandom.Range(7, 3));
        Assert.True(_log.HasWarning("Range(7, 3) has its bounds the wrong way round"));
    }
}
