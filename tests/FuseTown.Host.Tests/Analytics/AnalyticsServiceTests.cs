/*
 * Checks AnalyticsService from the call that submits an event to the JSON line or sink that
 * receives it. The service validates each event in the call and returns false with a logged
 * warning if it is bad. Accepted events wait until Initialize and then reach the sinks in order.
 * Flush pushes out what is pending once the service is initialized, and Close does so even if it
 * was not, so tests call one of them before reading results. File tests use a scratch folder;
 * others use the in-memory sink.
 */
using System.Globalization;
using System.Text.Json;
using FuseTown.Host.Tests.Storage;
using FuseTown.Host.Analytics;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Tests.Analytics;

public sealed class AnalyticsServiceTests : IDisposable
{
    private static readonly Guid Session = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");
    private static readonly DateTime Moment = new(2025, 3, 9, 14, 5, 7, 89, DateTimeKind.Utc);

    private readonly ScratchFolder _folder = new();
    /// <summary>
    /// Captures log output so a test can look for the warning that goes with a refusal or a failed
    /// sink.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly MemoryAnalyticsSink _sink = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The value 5f is written as 5, and 0.1f as 0.1 without the extra digits that widening it to
    /// double would show. A null value or second part leaves its field out, and the trailing space
    /// in a progression part is kept.
    /// </summary>
    public static TheoryData<AnalyticsEvent, string> Lines => new()
    {
        {
            AnalyticsEvent.Design(Moment, Session, "Level Completed:", 5f),
            "{\"ts\":\"2025-03-09T14:05:07.089Z\",\"session\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"kind\":\"design\",\"name\":\"Level Completed:\",\"value\":5}"
        },
        {
            AnalyticsEvent.Design(Moment, Session, "Main Menu", null),
            "{\"ts\":\"2025-03-09T14:05:07.089Z\",\"session\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"kind\":\"design\",\"name\":\"Main Menu\"}"
        },
        {
            AnalyticsEvent.Design(Moment, Session, "Odd", 0.1f),
            "{\"ts\":\"2025-03-09T14:05:07.089Z\",\"session\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"kind\":\"design\",\"name\":\"Odd\",\"value\":0.1}"
        },
        {
            AnalyticsEvent.Progression(Moment, Session, ProgressionStatus.Fail, "7", null),
            "{\"ts\":\"2025-03-09T14:05:07.089Z\",\"session\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"kind\":\"progression\",\"status\":\"Fail\",\"part1\":\"7\"}"
        },
        {
            AnalyticsEvent.Progression(Moment, Session, ProgressionStatus.Complete, "Next Button For Level ", "3"),
            "{\"ts\":\"2025-03-09T14:05:07.089Z\",\"session\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"kind\":\"progression\",\"status\":\"Complete\",\"part1\":\"Next Button For Level \",\"part2\":\"3\"}"
        },
    };

    /// <summary>
    /// The whole line is compared as text, so a change in field order, spacing or number format
    /// fails here even if the JSON means the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void An_event_is_one_exact_json_line(AnalyticsEvent analyticsEvent, string expected)
    {
        Assert.Equal(expected, analyticsEvent.ToJsonLine());
    }

    /// <summary>
    /// Given a folder, the service writes to analytics/events.jsonl beneath it. The file is read
    /// after Flush while the service is still open, and again after a second service has added to
    /// it.
    /// </summary>
    [Fact]
    public void The_file_service_appends_one_line_per_event_with_this_runs_session()
    {
        var service = new AnalyticsService(_folder.Path);
        service.Initialize();
        // Written times have millisecond precision, so an event can appear slightly earlier than a
        // full-precision clock reading; the second of slack allows for that.
        var before = DateTime.UtcNow.AddSeconds(-1);

        Assert.True(service.NewDesignEvent("Level Completed:", 5f));
        Assert.True(service.NewProgressionEvent(ProgressionStatus.Start, "Main Menu"));
        service.Flush();

        var path = Path.Combine(_folder.Path, "analytics", "events.jsonl");
        var text = File.ReadAllText(path);
        // The closing newline keeps the next append from joining the last event's line.
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        var lines = text.TrimEnd('\n').Split('\n');
        Assert.Equal(2, lines.Length);

        using var design = JsonDocument.Parse(lines[0]);
        // No Envelope was set on this service, so the line ends with the event's own fields.
        Assert.Equal(["ts", "session", "kind", "name", "value"], design.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Level Completed:", design.RootElement.GetProperty("name").GetString());
        Assert.Equal(5.0, design.RootElement.GetProperty("value").GetDouble());
        Assert.Equal(service.SessionId.ToString(), design.RootElement.GetProperty("session").GetString());
        // The quoted Z in the format is plain text to the parser and says nothing about the time
        // zone. AssumeUniversal supplies that, and AdjustToUniversal keeps the result in UTC, so
        // it can be compared with UtcNow.
        var ts = DateTime.ParseExact(design.RootElement.GetProperty("ts").GetString()!, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        Assert.InRange(ts, before, DateTime.UtcNow.AddSeconds(1));

        using var progression = JsonDocument.Parse(lines[1]);
        Assert.Equal(["ts", "session", "kind", "status", "part1"], progression.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Start", progression.RootElement.GetProperty("status").GetString());

        // A later run appends, under a new session.
        service.Close();
        // Closing the first service before opening another on the same folder imitates two runs.
        // The two earlier lines stay, and the third carries the new session id.
        var next = new AnalyticsService(_folder.Path);
        next.Initialize();
        next.NewDesignEvent("GamePaused");
        next.Close();
        var all = File.ReadAllLines(path);
        Assert.Equal(3, all.Length);
        Assert.Contains(next.SessionId.ToString(), all[2], StringComparison.Ordinal);
        Assert.NotEqual(service.SessionId, next.SessionId);
    }

    /// <summary>
    /// The file starts with half a record and no newline. Appending after it would join the next
    /// event to the fragment and make both unreadable, so the fragment is removed and the new event
    /// is left as the one line.
    /// </summary>
    [Fact]
    public void A_line_torn_by_a_crash_is_cut_off_and_does_not_swallow_the_next_event()
    {
        var path = Path.Combine(_folder.Path, "analytics", "events.jsonl");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{\"ts\":\"2025-01-01T00:00:00.000Z\",\"sess");

        var service = new AnalyticsService(_folder.Path);
        service.Initialize();
        service.NewDesignEvent("Main Menu");
        service.Close();

        var lines = File.ReadAllLines(path);
        Assert.Single(lines);
        using var doc = JsonDocument.Parse(lines[0]);
        Assert.Equal("Main Menu", doc.RootElement.GetProperty("name").GetString());
    }

    /// <summary>
    /// Flush does not release events before Initialize, so the sink stays empty. Initialize then
    /// lets the two waiting events go ahead of the one sent after it.
    /// </summary>
    [Fact]
    public void Events_sent_before_Initialize_wait_and_then_go_out_in_order()
    {
        var service = new AnalyticsService(_sink);
        service.NewDesignEvent("First Loading");
        service.NewProgressionEvent(ProgressionStatus.Start, "First Loading");
        service.Flush();
        Assert.Empty(_sink.Events);

        service.Initialize();
        service.NewDesignEvent("Main Menu");
        service.Flush();

        // Design events carry a Name while progression events carry Part1, so the fallback gives
        // each a readable label.
        Assert.Equal(
            ["design First Loading", "progression First Loading", "design Main Menu"],
            _sink.Events.Select(e => $"{e.Kind.ToString().ToLowerInvariant()} {e.Name ?? e.Part1}"));
        service.Close();
    }

    /// <summary>
    /// Even numbers go out as design events with the number as value, odd ones as progression
    /// events with it as first part. Each position in the sink therefore identifies its event, and
    /// a lost, repeated or swapped one shows up.
    /// </summary>
    [Fact]
    public void Many_events_keep_their_order_and_their_session()
    {
        var service = new AnalyticsService(_sink);
        service.Initialize();
        for (int i = 0; i < 500; i++)
        {
            if (i % 2 == 0)
            {
                service.NewDesignEvent("Level Fail", i);
            }
            else
            {
                service.NewProgressionEvent(ProgressionStatus.Fail, i.ToString(CultureInfo.InvariantCulture));
            }
        }

        // Close drains the queue before returning, so the sink can be read without a Flush.
        service.Close();

        var events = _sink.Events;
        Assert.Equal(500, events.Count);
        for (int i = 0; i < 500; i++)
        {
            var e = events[i];
            Assert.Equal(service.SessionId, e.Session);
            if (i % 2 == 0)
            {
                Assert.Equal((AnalyticsEventKind.Design, (float?)i), (e.Kind, e.Value));
            }
            else
            {
                Assert.Equal((AnalyticsEventKind.Progression, i.ToString(CultureInfo.InvariantCulture)), (e.Kind, e.Part1));
            }
        }
    }

    /// <summary>
    /// A run that ends before Initialize must not lose its events: Close writes the waiting one.
    /// Anything sent afterwards returns false and logs a warning, as no later write could carry it.
    /// </summary>
    [Fact]
    public void Close_without_Initialize_still_writes_what_was_accepted_and_later_events_are_refused()
    {
        var service = new AnalyticsService(_sink);
        service.NewDesignEvent("Level Selection");
        service.Close();

        Assert.Equal("Level Selection", Assert.Single(_sink.Events).Name);
        Assert.False(service.NewDesignEvent("analytics-after-close"));
        Assert.True(_log.HasWarning("after the service was closed"));
    }

    [Fact]
    public void A_failing_sink_does_not_stop_the_others()
    {
        // The broken sink is listed first, so an exception that escaped its Write would keep the
        // event from the second sink.
        var service = new AnalyticsService(new ThrowingSink(), _sink);
        service.Initialize();
        service.NewDesignEvent("Game Play Start");
        service.Close();

        Assert.Single(_sink.Events);
        // The warning holds the sink's type name and the exception message, so renaming
        // ThrowingSink or changing its message means changing this text too.
        Assert.True(_log.HasWarning("sink ThrowingSink failed: analytics-sink-broken"));
    }

    // Every report the game sends must get through.
    [Theory]
    [InlineData("First Loading", "First Loading")]
    [InlineData("Main Menu", "Main Menu")]
    [InlineData("Second Loading", "Second Loading")]
    [InlineData("Character Selection", "Character Selection")]
    [InlineData("Level Selection", "Level Selection")]
    [InlineData("Game Play Start", "Gameplay Start")]
    [InlineData("Level Completed:", "20")]
    [InlineData("Level Fail", "0")]
    [InlineData("GamePaused", "Game Paused")]
    [InlineData("Next Button For Level Pressed", "Next Button For Level ")]
    [InlineData("a:b:c:d:e", "x")]
    [InlineData("Level_1.2-b", "level_1.2-b")]
    public void The_games_reports_are_accepted(string designName, string progressionPart)
    {
        // Initialize is not called, so these results come from validation in the call itself. The
        // data covers five colon-separated parts, the most a design name may have, and a name
        // ending in a colon, which is accepted although empty parts elsewhere are not.
        var service = new AnalyticsService(_sink);
        Assert.True(service.NewDesignEvent(designName, 1f));
        Assert.True(service.NewDesignEvent(designName));
        Assert.True(service.NewProgressionEvent(ProgressionStatus.Complete, progressionPart));
        // The second progression part must accept the same texts as the first.
        Assert.True(service.NewProgressionEvent(ProgressionStatus.Complete, "Next Button For Level ", progressionPart));
        // A name of exactly the maximum length passes; the test for bad values tries one character
        // more.
        Assert.True(service.NewDesignEvent(new string('x', AnalyticsService.MaxPartLength)));
        service.Close();
    }

    /// <summary>
    /// An empty part is refused at the start or in the middle of a name, and six parts are one too
    /// many. The reason shows a printable character as it is and a control character by its code
    /// point, so a tab reads U+0009. Letters outside ASCII are refused, as is a name made of spaces
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(null, "it has no name")]
    [InlineData("", "it has no name")]
    [InlineData("a::b", "part 2 is empty")]
    [InlineData(":a", "part 1 is empty")]
    [InlineData("a:b:c:d:e:f", "6 colon-separated parts")]
    [InlineData("Level/1", "the character '/'")]
    [InlineData("tab\there", "U+0009")]
    [InlineData("Zoë", "the character 'ë'")]
    [InlineData("   ", "no letter or digit")]
    public void Bad_design_names_are_rejected_with_a_reason(string? name, string reason)
    {
        var service = new AnalyticsService(_sink);
        service.Initialize();

        Assert.False(service.NewDesignEvent(name!));
        service.Close();

        Assert.Empty(_sink.Events);
        // A null name is formatted as empty text, so the warning for it has a pair of quotes with
        // nothing between them.
        Assert.True(_log.HasWarning($"Analytics: design event \"{name}\" rejected: "), "no warning");
        Assert.Contains(reason, AnalyticsService.CheckDesignName(name), StringComparison.Ordinal);
    }

    /// <summary>
    /// JSON has no way to write NaN or infinity, so such a value is stopped at the call instead of
    /// failing later in a sink.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_design_value_that_json_cannot_hold_is_rejected(float value)
    {
        var service = new AnalyticsService(_sink);
        Assert.False(service.NewDesignEvent("analytics-bad-value", value));
        Assert.True(_log.HasWarning("\"analytics-bad-value\" rejected: its value is not a finite number"));
        Assert.False(service.NewDesignEvent(new string('x', AnalyticsService.MaxPartLength + 1)));
        // Close would write out anything accepted before Initialize, so an empty sink afterwards
        // proves that neither event was queued.
        service.Close();
        Assert.Empty(_sink.Events);
    }

    /// <summary>
    /// A null first part is treated like an empty one. A null second part means there is none and
    /// is allowed, while an empty one is refused. A colon, which separates parts in design names,
    /// is not permitted inside a progression part. The last row has 64 digits and an X, making 65
    /// characters, which is too long.
    /// </summary>
    [Theory]
    [InlineData(ProgressionStatus.Undefined, "7", null, "status 0")]
    [InlineData((ProgressionStatus)4, "7", null, "status 4")]
    [InlineData(ProgressionStatus.Start, "", null, "first part is empty")]
    [InlineData(ProgressionStatus.Start, null, null, "first part is empty")]
    [InlineData(ProgressionStatus.Start, "7", "", "second part is empty")]
    [InlineData(ProgressionStatus.Start, "a:b", null, "first part contains the character ':'")]
    [InlineData(ProgressionStatus.Start, "7", "x\ny", "second part contains the character U+000A")]
    [InlineData(ProgressionStatus.Start, "0123456789012345678901234567890123456789012345678901234567890123X", null, "65 characters")]
    public void Bad_progression_events_are_rejected_with_a_reason(ProgressionStatus status, string? part1, string? part2, string reason)
    {
        var service = new AnalyticsService(_sink);
        service.Initialize();

        Assert.False(service.NewProgressionEvent(status, part1!, part2));
        service.Close();

        Assert.Empty(_sink.Events);
        // The captured log is checked for the reason alone, so the rest of the warning can be
        // reworded without changing the rows.
        Assert.True(_log.HasWarning(reason), $"no warning with \"{reason}\"");
    }

    /// <summary>
    /// Fails on each write, to test that the service contains a sink's exception and carries on
    /// with the others.
    /// </summary>
    private sealed class ThrowingSink : IAnalyticsSink
    {
        public void Write(AnalyticsEvent analyticsEvent) => throw new InvalidOperationException("analytics-sink-broken");
    }
}
