/*
 * Checks that the JSON lines sink keeps events in order while its file cannot be written, caps how
 * many wait, and rotates by size. Most cases pass Disk.Open to the sink, so a test can shrink or
 * restore Room between writes and thereby choose when writing fails. The result is read back from
 * the real file through Names, after the sink has been disposed. The rotation test uses no fake
 * disk and looks at the rotated files beside the main one.
 */
using System.Text.Json;
using FuseTown.Host.Analytics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Tests.Storage;

namespace FuseTown.Host.Tests.Analytics;

/// <summary>The events file over a disk that fills up and frees again: nothing accepted is lost, no line is torn.</summary>
public sealed class JsonLinesAnalyticsSinkTests : IDisposable
{
    private readonly ScratchFolder _folder = new();
    private readonly Disk _disk = new();

    /// <summary>
    /// Neither the tests nor Disk.Open create the analytics folder, so the sink has to do it before
    /// opening the file.
    /// </summary>
    private string EventsPath => Path.Combine(_folder.Path, "analytics", "events.jsonl");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Events_that_meet_a_full_disk_wait_and_go_out_in_order_once_it_has_room_with_no_torn_line()
    {
        using var log = new LogCapture();
        // The numbers are the most events that may wait, the file size that triggers rotation and
        // the count of rotated files kept; here the first two are too large to matter.
        var sink = new JsonLinesAnalyticsSink(EventsPath, _disk.Open, 10_000, 1 << 20, 2);
        for (int i = 0; i < 3; i++)
        {
            sink.Write(Event(i));
        }

        // Room for half a line: the first failed write leaves torn bytes, and closing fails too.
        _disk.Room = 40;
        // Event 3 uses up the 40 bytes and fails part way; events 4 to 12 then find no room at
        // all. Together they are the ten that Pending must count.
        for (int i = 3; i < 13; i++)
        {
            sink.Write(Event(i));
        }

        Assert.Equal(10, sink.Pending);
        // Ten failed writes may give only one warning, so a full disk does not flood the log.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.StartsWith("Analytics: could not write to " + EventsPath, StringComparison.Ordinal));

        _disk.Room = long.MaxValue;
        // One more write with room available brings out the waiting events first and then this
        // one, which is why 0 to 13 are expected without a gap.
        sink.Write(Event(13));
        sink.Dispose();

        Assert.Equal(Enumerable.Range(0, 14).Select(i => "Level " + i), Names(File.ReadAllLines(EventsPath)));
        Assert.Contains(log.Messages(LogLevel.Info), m => m.Contains(EventsPath + " takes events again", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_left_waiting_at_dispose_are_written_then_if_the_disk_has_room_again()
    {
        var sink = new JsonLinesAnalyticsSink(EventsPath, _disk.Open, 10_000, 1 << 20, 2);
        // Room is gone before the first write, so both events are still waiting when Dispose makes
        // the last attempt.
        _disk.Room = 0;
        sink.Write(Event(0));
        sink.Write(Event(1));
        _disk.Room = long.MaxValue;
        sink.Dispose();

        Assert.Equal(["Level 0", "Level 1"], Names(File.ReadAllLines(EventsPath)));
    }

    [Fact]
    public void The_wait_is_capped_keeping_the_newest_and_saying_so()
    {
        using var log = new LogCapture();
        var sink = new JsonLinesAnalyticsSink(EventsPath, _disk.Open, 5, 1 << 20, 2);
        _disk.Room = 0;
        for (int i = 0; i < 8; i++)
        {
            sink.Write(Event(i));
        }

        Assert.Equal(5, sink.Pending);
        _disk.Room = long.MaxValue;
        sink.Dispose();

        // With a cap of 5 and 8 events, 0, 1 and 2 are dropped and 3 to 7 reach the file.
        Assert.Equal(Enumerable.Range(3, 5).Select(i => "Level " + i), Names(File.ReadAllLines(EventsPath)));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains(EventsPath + "; the oldest are being dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void The_file_is_rotated_by_size_and_every_written_event_is_in_one_of_the_kept_files()
    {
        using (var sink = new JsonLinesAnalyticsSink(EventsPath, null, 10_000, 4096, 2))
        {
            for (int i = 0; i < 150; i++)
            {
                sink.Write(Event(i));
            }
        }

        // Listed from oldest to newest, so that reading them one after another gives the events in
        // the order they were written.
        var files = new[] { EventsPath + ".2", EventsPath + ".1", EventsPath };
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 4096));
        Assert.False(File.Exists(EventsPath + ".3"));
        var names = Names(files.SelectMany(File.ReadAllLines));
        // Older events may have been rotated away, but what is left must be an unbroken run ending
        // at 149: if 60 lines remain, they have to be 90 to 149.
        Assert.Equal(Enumerable.Range(150 - names.Count, names.Count).Select(i => "Level " + i), names);
        Assert.Equal("Level 149", names[^1]);
    }

    private static AnalyticsEvent Event(int i) => AnalyticsEvent.Design(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), Guid.Empty, "Level " + i, null);

    /// <summary>
    /// Parsing throws on a torn or merged line, so reading the names also proves that each line is
    /// one whole JSON value.
    /// </summary>
    private static List<string> Names(IEnumerable<string> lines) =>
        [.. lines.Select(l => { using var doc = JsonDocument.Parse(l); return doc.RootElement.GetProperty("name").GetString()!; })];

    /// <summary>A disk with so many bytes of room left: a write beyond it puts out what fits and fails, as a full disk does.</summary>
    private sealed class Disk
    {
        public long Room { get; set; } = long.MaxValue;

        /// <summary>
        /// A buffer size of 0 turns off FileStream's own buffering, so the bytes of a failed write
        /// are really in the file. OpenOrCreate keeps what is there and starts at position 0.
        /// Streams opened from one Disk share its Room.
        /// </summary>
        public Stream Open(string path) => new Filling(this, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 0));

        private sealed class Filling(Disk disk, FileStream inner) : Stream
        {
            public override bool CanRead => true;

            public override bool CanSeek => true;

            public override bool CanWrite => true;

            public override long Length => inner.Length;

            public override long Position { get => inner.Position; set => inner.Position = value; }

            public override void Flush() => inner.Flush();

            public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

            public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

            public override void SetLength(long value) => inner.SetLength(value);

            public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

            public override void Write(ReadOnlySpan<byte> buffer)
            {
                // With Room 40 and a buffer of 100 bytes, 40 are written, Room drops to 0 and the
                // call throws. The cast cannot overflow, because the result is never above the
                // buffer's length.
                int fits = (int)Math.Min(buffer.Length, disk.Room);
                inner.Write(buffer[..fits]);
                disk.Room -= fits;
                if (fits < buffer.Length)
                {
                    throw new IOException("No space left on device");
                }
            }

            protected override void Dispose(bool disposing)
            {
                // The real file is closed before the exception below, so the handle is released
                // even when Dispose throws.
                inner.Dispose();
                base.Dispose(disposing);
                if (disk.Room == 0)
                {
                    // Closing a stream on a full disk throws again, which once left the old handle in place.
                    throw new IOException("No space left on device");
                }
            }
        }
    }
}
