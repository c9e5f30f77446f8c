/*
 * Writes replay data to bytes, reads it back and compares, at three levels: input snapshots, frame
 * times and the whole file. Snapshots and frame times are stored relative to the ones before them,
 * so the reader must go through them in the written order and start from the same first value. The
 * last test feeds in bytes and a path that cannot be read as a replay and checks the reason given.
 */
using System.Numerics;
using FuseTown.Host.Input;
using FuseTown.Host.Replay;

namespace FuseTown.Host.Tests.Replay;

/// <summary>The replay file: what goes in comes back out, and a file that is not one says why.</summary>
public sealed class ReplayFileTests
{
    [Fact]
    public void Input_changes_come_back_exactly_across_frames_including_taps_warps_typing_and_the_gamepad()
    {
        var state = new InputState();
        // Each entry is one frame's input. A key that goes down and up within a frame ends up not
        // held, so only its pressed and released marks can carry the tap. The empty last entry
        // covers a frame without new input.
        var frames = new List<Action<InputState>>
        {
            s => { s.MoveMouse(new Vector2(640, 360)); },
            s => { s.KeyDown(Key.W); s.MoveMouse(new Vector2(641.5f, 350)); },
            s => { s.KeyDown(Key.E); s.KeyUp(Key.E); s.ButtonDown(MouseButton.Left); s.ButtonUp(MouseButton.Left); },
            s => { s.WarpMouse(new Vector2(10, 10)); s.AddTyped('é'); s.AddTyped('x'); s.Scroll(-1.25f); },
            s => { s.Gamepad.Connect("pad"); s.Gamepad.Set(GamepadButton.A, true); s.Gamepad.SetAxes(new Vector2(0.7f, -0.3f), Vector2.Zero, 0.5f, 1f); },
            s => { s.KeyUp(Key.W); s.UsePointer(); s.Gamepad.Disconnect(); },
            _ => { },
        };
        var written = new List<InputSnapshot>();
        var w = new ByteWriter();
        // The first frame is written against a blank snapshot, and the reading side starts from a
        // blank one too. The two must match.
        var before = new InputSnapshot();
        foreach (var frame in frames)
        {
            // BeginFrame has to come before the events, because presses and typed text belong to
            // the frame it opens.
            state.BeginFrame();
            frame(state);
            // A new snapshot is needed for each frame. The list and the variable before keep
            // references, so reusing one object would compare it with itself and write no change.
            var now = new InputSnapshot();
            state.SaveTo(now);
            now.WriteChange(before, w);
            written.Add(now);
            before = now;
        }

        var r = new ByteReader(w.Written.ToArray());
        var read = new InputSnapshot();
        var replayed = new InputState();
        var check = new InputSnapshot();
        for (int i = 0; i < written.Count; i++)
        {
            // The same snapshot is updated each time, as a change only makes sense on top of the
            // frame before it.
            read.ReadChange(r);
            replayed.LoadFrom(read);
            // Going through a live InputState and back also shows that LoadFrom restores
            // everything SaveTo takes out.
            replayed.SaveTo(check);
            Assert.True(Same(check, written[i]), $"frame {i} differs after the round trip");
        }

        // Leftover bytes would mean that the reader and the writer disagree about the length of a
        // record.
        Assert.True(r.AtEnd);
        Assert.True(replayed.IsDown(Key.W) == false && replayed.PointerMode);
    }

    /// <summary>
    /// Lists are compared by content and numbers exactly, with no tolerance. A field added to
    /// InputSnapshot goes unchecked until it is added here.
    /// </summary>
    private static bool Same(InputSnapshot a, InputSnapshot b) =>
        a.Down.SequenceEqual(b.Down) && a.Pressed.SequenceEqual(b.Pressed) && a.Released.SequenceEqual(b.Released)
        && a.MouseDown.SequenceEqual(b.MouseDown) && a.MousePressed.SequenceEqual(b.MousePressed) && a.MouseReleased.SequenceEqual(b.MouseReleased)
        && a.PadDown.SequenceEqual(b.PadDown) && a.PadPressed.SequenceEqual(b.PadPressed) && a.PadReleased.SequenceEqual(b.PadReleased)
        && a.Typed == b.Typed && a.Mouse == b.Mouse && a.FrameStartMouse == b.FrameStartMouse && a.Wheel == b.Wheel
        && a.PointerMode == b.PointerMode && a.PadConnected == b.PadConnected && a.PadName == b.PadName
        && a.LeftStick == b.LeftStick && a.RightStick == b.RightStick && a.LeftTrigger == b.LeftTrigger && a.RightTrigger == b.RightTrigger;

    [Theory]
    [InlineData(0.016666668f, 0.0167f)]
    [InlineData(0.0167f, 0.0333f)]
    [InlineData(0f, 0.1f)]
    [InlineData(0.0123456f, 0.5f)]
    public void A_frame_time_comes_back_bit_for_bit(float previous, float delta)
    {
        var w = new ByteWriter();
        ReplayDelta.Write(w, previous, delta);
        // The raw bits are compared, so an error in the last place counts as a failure. Reading
        // needs the same previous time that was used for writing.
        Assert.Equal(BitConverter.SingleToInt32Bits(delta), BitConverter.SingleToInt32Bits(ReplayDelta.Read(new ByteReader(w.Written.ToArray()), previous)));
    }

    [Fact]
    public void A_file_round_trips_its_header_records_and_summary()
    {
        var header = new ReplayHeader { Build = "9.9.9", Seed = 42, StartLevel = 3, Width = 1600, Height = 900 };
        // The value contains quotes and braces, so it also tests that such text survives inside
        // the header.
        header.Prefs["GameData"] = "{\"Coins\":5}";
        header.Fetches.Add(new ReplayFetch("http://127.0.0.1:8787/ads-config.json", true, 200, "{}", ""));
        var summary = new ReplaySummary { Result = "win", Level = 3, Seconds = 12.5, Coins = 800, Frames = 99 };
        var file = ReplayFile.Read(ReplayFile.ToBytes(header, [1, 2, 3], summary));

        Assert.Equal([1, 2, 3], file.Records);
        Assert.Equal((42, 3, 1600, 900, "9.9.9"), (file.Header.Seed, file.Header.StartLevel, file.Header.Width, file.Header.Height, file.Header.Build));
        Assert.Equal("{\"Coins\":5}", file.Header.Prefs["GameData"]);
        Assert.Equal(header.Fetches, file.Header.Fetches);
        Assert.Equal(summary.Describe(), file.Summary.Describe());
    }

    [Fact]
    public void A_file_that_is_not_a_replay_that_is_cut_short_or_from_a_later_format_is_refused_with_the_reason()
    {
        var good = ReplayFile.ToBytes(new ReplayHeader(), [1, 0, 0], new ReplaySummary());

        Assert.Contains("FTRP", Assert.Throws<ReplayFormatException>(() => ReplayFile.Read("{\"not\":1}"u8.ToArray())).Message);
        // A copy is changed, because the intact bytes are needed again for the file that is cut
        // short.
        var later = (byte[])good.Clone();
        // The byte at index 4 holds the format version, and one more than the current version
        // stands for a later format.
        later[4] = ReplayFile.FormatVersion + 1;
        Assert.Contains("later build", Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(later)).Message);
        Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(good[..(good.Length / 2)]));
        // The random name makes sure that no such file exists. Load must report this as a
        // ReplayFormatException too, so callers have one type to catch.
        var missing = Path.Combine(Path.GetTempPath(), "no-such-replay-" + Guid.NewGuid().ToString("N"));
        Assert.Contains("cannot be read", Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(missing)).Message);
    }
}
