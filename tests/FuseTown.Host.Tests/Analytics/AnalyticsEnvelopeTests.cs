/*
 * Pins down the text of an analytics line and the install id and sequence number stamped on it.
 * The first tests build events from a fixed time and fixed ids and compare the JSON exactly. The
 * next ones run AnalyticsEnvelope over a preference file in a scratch folder, through a killed run
 * and through damaged values. The last ones send events through AnalyticsService to a memory sink,
 * to check numbering under several threads and the refusal of malformed records. A log capture
 * made for each test supplies the warnings that repairs and refusals must leave.
 */
using System.Text.Json;
using FuseTown.Host.Analytics;
using FuseTown.Host.Platform;
using FuseTown.Host.Storage;
using FuseTown.Host.Tests.Storage;

namespace FuseTown.Host.Tests.Analytics;

public sealed class AnalyticsEnvelopeTests : IDisposable
{
    private static readonly Guid Session = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");
    private static readonly Guid Install = Guid.Parse("7c9e6679-7425-40de-944b-e07fc1f90ae7");
    /// <summary>
    /// The 89 milliseconds test the padding: the line must read ".089Z", not ".89Z".
    /// </summary>
    private static readonly DateTime Moment = new(2025, 3, 9, 14, 5, 7, 89, DateTimeKind.Utc);

    private readonly ScratchFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void The_envelope_goes_after_the_events_own_fields_which_stay_as_they_were()
    {
        var envelope = new AnalyticsEnvelope(Install, "1.2.3", "linux-x64");
        var plain = AnalyticsEvent.Design(Moment, Session, "Level Completed:", 5f);
        var stamped = plain with { Envelope = envelope, Seq = 41 };

        string line = stamped.ToJsonLine();

        // Cutting the last character takes off the closing brace, so the stamped line must be the
        // plain line's own text, then the envelope's fields, then a new brace.
        Assert.Equal(
            plain.ToJsonLine()[..^1] + ",\"schema\":1,\"build\":\"1.2.3\",\"install\":\"7c9e6679-7425-40de-944b-e07fc1f90ae7\",\"seq\":41,\"platform\":\"linux-x64\"}",
            line);
    }

    /// <summary>
    /// Each row holds the line's text from "kind" onwards. Values that are null leave their key
    /// out: the last ad has neither source nor priority. Seconds are rounded to two decimals, so
    /// 41.256 is written as 41.26.
    /// </summary>
    public static TheoryData<AnalyticsEvent, string> NewKinds => new()
    {
        {
            AnalyticsEvent.Level(Moment, Session, LevelEventData.Start(12, 2, openedByVideo: true)),
            "\"kind\":\"level\",\"event\":\"start\",\"level\":12,\"round\":2,\"video\":true}"
        },
        {
            AnalyticsEvent.Level(Moment, Session, LevelEventData.End(3, 1, "fail", "death-zone", 41.256, 800)),
            "\"kind\":\"level\",\"event\":\"end\",\"level\":3,\"round\":1,\"result\":\"fail\",\"cause\":\"death-zone\",\"seconds\":41.26,\"coins\":800}"
        },
        {
            AnalyticsEvent.Ad(Moment, Session, new AdEventData("show", "AdMob", "High", 2, "interstitial", "PauseButtonInterstitial")),
            "\"kind\":\"ad\",\"event\":\"show\",\"network\":\"AdMob\",\"source\":\"High\",\"priority\":2,\"format\":\"interstitial\",\"placement\":\"PauseButtonInterstitial\"}"
        },
        {
            AnalyticsEvent.Ad(Moment, Session, new AdEventData("request", "Unity", null, null, "rewarded", "load")),
            "\"kind\":\"ad\",\"event\":\"request\",\"network\":\"Unity\",\"format\":\"rewarded\",\"placement\":\"load\"}"
        },
    };

    [Theory]
    [MemberData(nameof(NewKinds))]
    public void Level_and_ad_records_are_one_json_line_after_the_time_and_session(AnalyticsEvent analyticsEvent, string expectedTail)
    {
        Assert.Equal("{\"ts\":\"2025-03-09T14:05:07.089Z\",\"session\":\"0f8fad5b-d9cb-469f-a165-70867728950e\"," + expectedTail, analyticsEvent.ToJsonLine());
    }

    /// <summary>
    /// The expected numbers fit reservations of 1000 at a time. The first run uses 0 to 1499 and so
    /// has reserved up to 2000; after the kill the next run starts at 2000, skipping 1500 to 1999,
    /// and its own reservation leaves 3000 in the file. A gap is accepted, a repeated number is
    /// not.
    /// </summary>
    [Fact]
    public void The_install_id_is_made_once_and_numbers_go_on_across_runs_and_kills_without_repeating()
    {
        string path = _folder.File("prefs.json");
        var seen = new List<long>();
        string install;
        using (var prefs = new PreferenceStore(path))
        {
            var envelope = AnalyticsEnvelope.FromPrefs(prefs);
            install = envelope.Install;
            Assert.True(Guid.TryParseExact(install, "D", out _));
            Assert.Equal(GameVersion.Current, envelope.Build);
            // 1500 goes past the first thousand, so a reservation made in the middle of a run is
            // tested as well as the one at its start.
            for (int i = 0; i < 1500; i++)
            {
                seen.Add(envelope.NextSequence());
            }

            // No close: the run is killed here. Only the reservations made along the way are on disk.
        }

        using (var prefs = new PreferenceStore(path))
        {
            var envelope = AnalyticsEnvelope.FromPrefs(prefs);
            Assert.Equal(install, envelope.Install);
            seen.Add(envelope.NextSequence());
            // This run does close, and the file must still say 3000: the 999 numbers reserved but
            // not used are not handed back.
            prefs.Close();
        }

        Assert.Equal(Enumerable.Range(0, 1500).Select(i => (long)i), seen.Take(1500));
        Assert.Equal(2000, seen[^1]);
        using var stored = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(install, stored.RootElement.GetProperty(AnalyticsEnvelope.InstallIdKey).GetString());
        Assert.Equal("3000", stored.RootElement.GetProperty(AnalyticsEnvelope.SequenceKey).GetString());
    }

    /// <summary>
    /// Each row damages one of the two stored values and leaves the other good, so the warning can
    /// be tied to the damaged one.
    /// </summary>
    [Theory]
    [InlineData("not-an-id", "12", "is not an id")]
    [InlineData("7c9e6679-7425-40de-944b-e07fc1f90ae7", "-5", "is not a number")]
    [InlineData("7c9e6679-7425-40de-944b-e07fc1f90ae7", "lots", "is not a number")]
    public void A_damaged_stored_id_or_number_is_replaced_and_said(string id, string next, string warning)
    {
        using var prefs = new PreferenceStore(_folder.File("prefs.json"));
        // Both values go in before FromPrefs, which is where the stored id is read and checked.
        prefs.SetString(AnalyticsEnvelope.InstallIdKey, id);
        prefs.SetString(AnalyticsEnvelope.SequenceKey, next);

        var envelope = AnalyticsEnvelope.FromPrefs(prefs);

        Assert.True(Guid.TryParseExact(envelope.Install, "D", out _));
        Assert.True(envelope.NextSequence() >= 0);
        Assert.True(_log.HasWarning(warning));
    }

    /// <summary>
    /// Four threads send 250 events each; with the session's start that makes 1001 numbers, 7 to
    /// 1007. The sink's order is compared unsorted, so a number taken by one thread but written
    /// after a later one would fail the test.
    /// </summary>
    [Fact]
    public void The_service_numbers_events_in_the_order_they_reach_the_file()
    {
        var sink = new MemoryAnalyticsSink();
        using var service = new AnalyticsService(sink) { Envelope = new AnalyticsEnvelope(Install, "1.0.0", "linux-x64", firstSequence: 7) };
        service.Initialize();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 250; i++)
            {
                service.NewAdEvent(new AdEventData("fill", "AdMob", "High", null, "interstitial", "load"));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // The threads are joined before the flush, so every event has been handed over by the time
        // the sink is read.
        threads.ForEach(t => t.Join());
        service.Flush();

        // The session's start takes the first number.
        Assert.Equal(Enumerable.Range(7, 1001).Select(i => (long)i), sink.Events.Select(e => e.Seq));
    }

    /// <summary>
    /// Each row breaks one rule and is otherwise sound, so the warning text shows which check
    /// refused it. The second is a start that leaves Video unset; NaN has no form as a JSON number;
    /// level 0 is below the range.
    /// </summary>
    public static TheoryData<LevelEventData, string> BadLevels => new()
    {
        { new LevelEventData("begin", 1, 1, Video: false), "is not start or end" },
        { new LevelEventData("start", 1, 1), "whether a video opened the level" },
        { LevelEventData.End(1, 1, "lost", null, 3, 0), "is not win, fail or quit" },
        { LevelEventData.End(1, 1, "win", null, double.NaN, 0), "its seconds" },
        { LevelEventData.Start(0, 1, false), "out of range" },
        { LevelEventData.End(1, 1, "fail", "fell\nover", 3, 0), "cause" },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_malformed_level_record_is_refused_with_a_warning(LevelEventData data, string warning)
    {
        var sink = new MemoryAnalyticsSink();
        using var service = new AnalyticsService(sink);
        service.Initialize();
        Assert.False(service.NewLevelEvent(data));
        // Flushed first, so that a record wrongly let through would reach the sink and be seen.
        // The empty sink also rules out a session start: a refused record does not bring one
        // about.
        service.Flush();
        Assert.Empty(sink.Events);
        Assert.True(_log.HasWarning(warning));
    }

    /// <summary>
    /// The rows break the event name, the format and the priority in turn.
    /// </summary>
    [Theory]
    [InlineData("click", "banner", 1, "is not request")]
    [InlineData("show", "video", 1, "format")]
    [InlineData("show", "banner", 5, "priority 5")]
    public void A_malformed_ad_record_is_refused_with_a_warning(string what, string format, int priority, string warning)
    {
        var sink = new MemoryAnalyticsSink();
        using var service = new AnalyticsService(sink);
        service.Initialize();
        Assert.False(service.NewAdEvent(new AdEventData(what, "AdMob", "Admob", priority, format, "GamePlayBanner")));
        Assert.True(_log.HasWarning(warning));
    }
}
