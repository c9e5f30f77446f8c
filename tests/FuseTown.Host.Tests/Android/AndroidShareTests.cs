/*
 * Drives the Android-style object calls against a headless host and checks what a share does on
 * the desktop. Calls by class and member name build an intent, and startActivity on the current
 * activity acts on it, ending in the clipboard text, the toast and the log. Those are read through
 * static members, so each test relies on the fresh host its constructor makes. Mistaken calls are
 * expected to log an error and give nothing back instead of throwing.
 */
using FuseTown.Host.Android;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Headless;
using FuseTown.Host.Scenes;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;
namespace FuseTown.Host.Tests.Android;

public sealed class AndroidShareTests : IDisposable
{
    private readonly HeadlessHost _headless;

    public AndroidShareTests()
    {
        // The tests never create this folder, so no content is expected from it; the assembly
        // given beside it is the one that holds AndroidObject.
        _headless = new HeadlessHost(new ContentLibrary(Path.Combine(Path.GetTempPath(), "fusetown-android-none"), [typeof(AndroidObject).Assembly]));
    }

    public void Dispose() => _headless.Dispose();

    [Fact]
    public void The_plain_text_share_through_the_chooser_copies_the_text_and_shows_the_notice()
    {
        // Moves the clock on first, so the notice is timed from a moment other than the start.
        _headless.RunFor(1);

        ShareThroughChooser("Come and prank with me!");

        Assert.Equal("Come and prank with me!", Clipboard.Text);
        Assert.Equal("Copied to clipboard", Toast.Text);
        // No time passes between the share and this reading, so the notice is at its very
        // beginning: fully opaque now, and already gone at exactly now plus DefaultSeconds.
        double now = _headless.Host.Clock.RealTime;
        Assert.True(Toast.IsVisible(now));
        Assert.Equal(1f, Toast.Opacity(now));
        Assert.False(Toast.IsVisible(now + Toast.DefaultSeconds));
        Assert.True(_headless.LogSink.Contains("kept inside the game"));
        Assert.Empty(_headless.LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void Intent_calls_chain_and_read_back_like_the_platforms()
    {
        var intentClass = new AndroidClass("android.content.Intent");
        var intent = new AndroidObject("android.content.Intent");

        var same = intent.Call<AndroidObject>("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
        intent.Call<AndroidObject>("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), "hi");

        // The returned wrapper may be another object, so the test compares the native intent
        // beneath: setAction must hand back the intent it was called on.
        Assert.Same(intent.Native, same!.Native);
        Assert.Equal("android.intent.action.SEND", intent.Call<string>("getAction"));
        Assert.Equal("hi", intent.Call<string>("getStringExtra", "android.intent.extra.TEXT"));
        var chooser = intentClass.CallStatic<AndroidObject>("createChooser", intent, "Share Via");
        var state = Assert.IsType<AndroidIntent>(chooser!.Native);
        Assert.Equal("android.intent.action.CHOOSER", state.Action);
        Assert.Equal("Share Via", state.Extras["android.intent.extra.TITLE"]);
    }

    [Fact]
    public void Unknown_classes_members_and_wrong_arguments_are_logged_and_answer_nothing()
    {
        var missing = new AndroidObject("android.widget.Toast");
        var intentClass = new AndroidClass("android.content.Intent");
        var intent = new AndroidObject("android.content.Intent");

        Assert.False(missing.IsValid);
        missing.Call("show");
        Assert.Null(intentClass.GetStatic<string>("ACTION_DANCE"));
        // ACTION_SEND exists but holds text. The nullable type lets a refused conversion show as
        // null, where a plain int could only give 0.
        Assert.Null(intentClass.GetStatic<int?>("ACTION_SEND"));
        Assert.Null(intent.Call<AndroidObject>("setType", 42));
        Assert.Null(new AndroidClass("").CallStatic<AndroidObject>("createChooser", intent, "x"));
        Assert.False(new AndroidObject("android.content.Intent", "extra").IsValid);
        AndroidHost.CurrentActivity.Call("startActivity", "not an intent");
        // The cast passes null as a single argument; a bare null could be taken for the whole
        // argument array.
        AndroidHost.CurrentActivity.Call("startActivity", (object?)null);

        // The number is a total for the test, so adding a call above, or changing how often one of
        // them logs, changes it.
        Assert.Equal(9, _headless.LogSink.Messages(LogLevel.Error).Count(m => m.StartsWith("Android:", StringComparison.Ordinal)));
        Assert.Null(Clipboard.Text);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_share_without_text_copies_nothing(string? body)
    {
        // Null and empty text take the same way through the chooser, and both must end in a
        // warning with no toast.
        ShareThroughChooser(body);

        Assert.Null(Clipboard.Text);
        Assert.Null(Toast.Text);
        Assert.Contains(_headless.LogSink.Messages(LogLevel.Warning), m => m.Contains("carries no text", StringComparison.Ordinal));
    }

    [Fact]
    public void Other_intents_start_nothing()
    {
        var intent = new AndroidObject("android.content.Intent");
        // A VIEW intent is well formed but is not a share, so starting it gives a warning and not
        // an error.
        intent.Call<AndroidObject>("setAction", "android.intent.action.VIEW");

        AndroidHost.CurrentActivity.Call("startActivity", intent);

        Assert.Null(Toast.Text);
        Assert.Contains(_headless.LogSink.Messages(LogLevel.Warning), m => m.Contains("no desktop app handles", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds the share in the order an Android app does: action, type and text first, then the
    /// chooser around the finished intent. Only the chooser is started, so the host has to look
    /// inside it to find the text. A null body is still passed to putExtra.
    /// </summary>
    private static void ShareThroughChooser(string? body)
    {
        var intentClass = new AndroidClass("android.content.Intent");
        var intent = new AndroidObject("android.content.Intent");
        intent.Call<AndroidObject>("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
        intent.Call<AndroidObject>("setType", "text/plain");
        intent.Call<AndroidObject>("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), body);
        var chooser = intentClass.CallStatic<AndroidObject>("createChooser", intent, "Share Via");
        AndroidHost.CurrentActivity.Call("startActivity", chooser);
    }
}
