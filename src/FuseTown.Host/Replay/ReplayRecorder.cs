using System.Globalization;
using FuseTown.Host.Ads;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Platform;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Replay;

/// <summary>
/// Records a run from its boot: each frame's real time and what the host read (the input service's state
/// once it has read the devices, the window size, the focus), and every
/// <see cref="ReplayHeader.HashEvery"/> frames the state hash. Install it before the start-up scene loads.
/// </summary>
public sealed class ReplayRecorder : IHostService
{
    public const int DefaultHashEvery = 30;

    private readonly ByteWriter _records = new(64 * 1024);
    private readonly InputSnapshot _before = new();
    private readonly InputSnapshot _now = new();
    private readonly HashRecordWriter _hashes = new();
    private readonly GameHost _host;
    private IInput? _input;
    private WindowFocus? _focus;
    private int _width;
    private int _height;
    private bool _focused = true;
    private float _delta = float.NaN;

    private ReplayRecorder(GameHost host, ReplayHeader header)
    {
        _host = host;
        Header = header;
    }

    public ReplayHeader Header { get; }

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Bytes of records so far, uncompressed.</summary>
    public int RecordBytes => _records.Length;

    /// <summary>
    /// Starts recording the host, which has its services and no frame yet: seeds the random numbers, keeps
    /// the stored preferences and the fetches, and makes the ad networks' events land at frame ends.
    /// </summary>
    public static ReplayRecorder Install(GameHost host, ReplayHeader header, int? seed = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(header);
        var r = new ReplayRecorder(host, header);
        header.Seed = seed ?? Random.Shared.Next(1, int.MaxValue);
        header.MaxFrameDelta = host.Clock.MaxFrameDelta;
        header.Build = GameVersion.Current;
        header.RecordedAt = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        header.Machine = System.Runtime.InteropServices.RuntimeInformation.OSDescription + ", " + System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        if (host.GetService<Storage.PreferenceStore>() is { } prefs)
        {
            foreach (var (k, v) in prefs.Snapshot())
            {
                header.Prefs[k] = v;
            }
        }

        header.Fetches.Clear();
        PrepareForReplay(host, header.Seed);
        host.AddService(HttpTape.Recording(header.Fetches));
        r._input = host.GetService<IInput>();
        if (r._input != null)
        {
            host.AddServiceAfter(r, r._input);
        }
        else
        {
            host.AddService(r);
        }

        return r;
    }

    /// <summary>What recording and playback both set: the seed, and background events at frame ends.</summary>
    internal static void PrepareForReplay(GameHost host, int seed)
    {
        PlatformState.For(host).SeedRandom(seed);
        host.SettlesEveryFrame = true;
        if (host.GetService<AdNetworks>() is { } ads)
        {
            ads.DeferBackgroundEvents = true;
        }
    }

    public void FrameStart(GameHost host)
    {
        if (Frames == 0)
        {
            _focus = host.GetService<WindowFocus>();
            Header.MaxFrameDelta = host.Clock.MaxFrameDelta;

            // The size the start-up scene was built at, which the window set before it loaded.
            var first = ScreenState.For(host);
            Header.Width = _width = first.Width;
            Header.Height = _height = first.Height;
        }

        Frames++;
        var flags = ReplayFrameFlags.None;
        float delta = host.Clock.UnscaledDeltaTime;
        if (BitConverter.SingleToInt32Bits(delta) != BitConverter.SingleToInt32Bits(_delta))
        {
            flags |= ReplayFrameFlags.Delta;
        }

        var screen = ScreenState.For(host);
        if (screen.Width != _width || screen.Height != _height)
        {
            flags |= ReplayFrameFlags.Screen;
        }

        bool focused = _focus?.Focused ?? true;
        if (focused != _focused)
        {
            flags |= ReplayFrameFlags.Focus;
        }

        _records.Byte((byte)ReplayRecord.Frame);
        _records.VarUInt((ulong)flags);
        if ((flags & ReplayFrameFlags.Delta) != 0)
        {
            ReplayDelta.Write(_records, _delta, delta);
            _delta = delta;
        }

        if ((flags & ReplayFrameFlags.Screen) != 0)
        {
            _width = screen.Width;
            _height = screen.Height;
            _records.VarUInt((ulong)_width);
            _records.VarUInt((ulong)_height);
        }

        if ((flags & ReplayFrameFlags.Focus) != 0)
        {
            _focused = focused;
            _records.Byte(focused ? (byte)1 : (byte)0);
        }

        if (_input != null)
        {
            _input.State.SaveTo(_now);
        }

        _now.WriteChange(_before, _records);
        _before.CopyFrom(_now);
    }

    public void FrameEnd(GameHost host)
    {
        if (Frames > 0 && Frames % Header.HashEvery == 0)
        {
            _hashes.Write(host, _records, Frames);
        }
    }

    /// <summary>A note at the current frame (a level began, a report was written).</summary>
    public void Mark(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _records.Byte((byte)ReplayRecord.Marker);
        _records.VarUInt((ulong)Frames);
        _records.String(text);
    }

    /// <summary>The records so far (to pack and write on another thread).</summary>
    public byte[] RecordsCopy() => _records.Written.ToArray();

    /// <summary>The replay so far, as a file's bytes, with the game's summary of the run.</summary>
    public byte[] ToBytes(ReplaySummary? summary = null) =>
        ReplayFile.ToBytes(Header, _records.Written, summary ?? Summarize());

    public ReplaySummary Summarize() => ReplayProbes.For(_host).Summarize(_host);

    public void Save(string path, ReplaySummary? summary = null)
    {
        var s = summary ?? Summarize();
        ReplayFile.Save(path, Header, _records.Written, s);
        Log.Info($"Replay written to \"{path}\" ({s.Describe()}).");
    }
}
