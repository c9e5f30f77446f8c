using FuseTown.Host.Analytics;
using FuseTown.Host.Objects;
using FuseTown.Game.Advertising;
using QuillfenMonetization;

namespace FuseTown.Game.Tests;

/// <summary>
/// What the game asked of the mediation manager (a <see cref="RecordingAds"/> in its place) and the analytics
/// design events it sent, in one list in the order they came: "GA Main Menu", "ShowBanner(True, 3)", ...
/// </summary>
internal sealed class AdJournal
{
    private readonly GameTestHost _game;
    private readonly Func<string, string> _note;
    private int _seenEvents;

    /// <param name="note">How an ask is written down (a rig marks the ones made while the game is paused).</param>
    public AdJournal(GameTestHost game, MonetizationData? data, Func<string, string>? note = null)
    {
        _game = game;
        _note = note ?? (call => call);
        Ads = new SceneObject("Ads").AddComponent<RecordingAds>();
        Ads.MData = data;
        Ads.Record = Note;
    }

    public RecordingAds Ads { get; }

    /// <summary>Everything so far; the design events sent since the last look are read in first.</summary>
    public List<string> Lines
    {
        get
        {
            Sync();
            return _lines;
        }
    }

    private readonly List<string> _lines = [];

    /// <summary>What came since the last call, and forgets it.</summary>
    public List<string> Take()
    {
        var copy = Lines.ToList();
        _lines.Clear();
        return copy;
    }

    /// <summary>Forgets what came so far, the design events already sent included.</summary>
    public void Clear()
    {
        Sync();
        _lines.Clear();
    }

    private void Note(string call)
    {
        Sync();
        _lines.Add(_note(call));
    }

    // Design events only: each report's progression event is left out.
    private void Sync()
    {
        var events = _game.AnalyticsEvents();
        for (; _seenEvents < events.Count; _seenEvents++)
        {
            if (events[_seenEvents].Kind == AnalyticsEventKind.Design)
            {
                _lines.Add("GA " + events[_seenEvents].Name);
            }
        }
    }
}
