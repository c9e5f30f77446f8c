using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Platform;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Replay;

/// <summary>
/// Plays a replay into a host built as the recorded one was (the replay's preferences in its data folder,
/// a <see cref="ReplayInput"/> as its input): before each frame <see cref="BeginFrame"/> puts back what the
/// host read and gives the frame's real time; after it <see cref="EndFrame"/> checks the state hash.
/// </summary>
public sealed class ReplayPlayer : IHostService
{
    private readonly ReplayFile _file;
    private readonly ByteReader _reader;
    private readonly ReplayInput _input;
    private readonly StateHasher _hasher = new();
    private readonly List<(string Name, uint Value, string? Note)> _actual = [];
    private readonly Dictionary<int, string> _names = [];
    private readonly Dictionary<string, uint> _expected = new(StringComparer.Ordinal);
    private readonly List<string> _markers = [];
    private float _delta = float.NaN;
    private int _width;
    private int _height;
    private bool _focused = true;
    private bool _hashedThisFrame;
    private long _lastMatched;
    private ByteWriter? _rewrite;
    private HashRecordWriter? _rewriteHashes;
    private readonly ByteWriter _rewriteHash = new(1024);
    private int _recordStart;

    private ReplayPlayer(ReplayFile file, ReplayInput input)
    {
        _file = file;
        _reader = new ByteReader(file.Records);
        _input = input;
        _width = file.Header.Width;
        _height = file.Header.Height;
    }

    public ReplayFile File => _file;

    /// <summary>Frames played so far.</summary>
    public long Frame { get; private set; }

    public long TotalFrames => _file.Summary.Frames;

    public bool Finished { get; private set; }

    public int HashesChecked { get; private set; }

    public ReplayMismatch? FirstMismatch { get; private set; }

    /// <summary>The recording's notes reached so far ("frame: text").</summary>
    public IReadOnlyList<string> Markers => _markers;

    /// <summary>Hooks the player into a host that has its services (with <paramref name="input"/> as its input) and no scene yet.</summary>
    public static ReplayPlayer Install(GameHost host, ReplayFile file, ReplayInput input)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(input);
        var p = new ReplayPlayer(file, input);
        ReplayRecorder.PrepareForReplay(host, file.Header.Seed);
        host.Clock.MaxFrameDelta = file.Header.MaxFrameDelta;
        ScreenState.For(host).SetSize(file.Header.Width, file.Header.Height);
        host.AddService(HttpTape.Playing([.. file.Header.Fetches]));
        host.AddServiceAfter(p, input);
        if (!string.Equals(file.Header.Build, GameVersion.Current, StringComparison.Ordinal))
        {
            Log.Warning($"Replay: recorded by build {file.Header.Build}, played by {GameVersion.Current}; it may differ.");
        }

        return p;
    }

    /// <summary>
    /// Writes the replay's records again into <paramref name="records"/> while it plays: the same frames and
    /// notes, byte for byte, with the hashes of the state this build reaches in place of the recorded ones.
    /// Set before the first frame.
    /// </summary>
    public void RecordHashesAgain(ByteWriter records)
    {
        ArgumentNullException.ThrowIfNull(records);
        _rewrite = records;
        _rewriteHashes = new HashRecordWriter();
    }

    /// <summary>Puts the next frame's input, window size and focus in place; false when the replay is over.</summary>
    public bool BeginFrame(GameHost host, out float delta)
    {
        ArgumentNullException.ThrowIfNull(host);
        delta = 0;
        if (!SkipToFrame())
        {
            Finished = true;
            return false;
        }

        var flags = (ReplayFrameFlags)_reader.VarUInt();
        if ((flags & ReplayFrameFlags.Delta) != 0)
        {
            _delta = ReplayDelta.Read(_reader, _delta);
        }

        if ((flags & ReplayFrameFlags.Screen) != 0)
        {
            _width = (int)_reader.Count(1 << 16, "a window width");
            _height = (int)_reader.Count(1 << 16, "a window height");
        }

        ScreenState.For(host).SetSize(_width, _height);
        if ((flags & ReplayFrameFlags.Focus) != 0)
        {
            _focused = _reader.Byte() != 0;
        }

        WindowFocus.For(host).Report(_focused);

        _input.Next.ReadChange(_reader);
        _rewrite?.Bytes(_reader.Since(_recordStart));
        Frame++;
        _hashedThisFrame = false;
        delta = _delta;
        return true;
    }

    public void FrameEnd(GameHost host)
    {
        if (Frame > 0 && Frame % _file.Header.HashEvery == 0)
        {
            _hasher.Compute(host, _actual);
            _hashedThisFrame = true;

            // Held back to where the recording has its hash, so notes made in the frame stay before it.
            _rewriteHash.Clear();
            _rewriteHashes?.Write(host, _rewriteHash, Frame);
        }
    }

    /// <summary>After the frame: reads its hash and notes, and compares. False at the first mismatch (it stays recorded).</summary>
    public bool EndFrame()
    {
        while (!_reader.AtEnd)
        {
            int start = _reader.Position;
            var kind = (ReplayRecord)_reader.Byte();
            if (kind == ReplayRecord.Frame)
            {
                _recordStart = start;
                _pendingFrame = true;
                break;
            }

            ReadOther(kind, start);
        }

        FlushRewrittenHash();

        return FirstMismatch == null;
    }

    private bool _pendingFrame;

    private void FlushRewrittenHash()
    {
        if (_rewrite != null && _rewriteHash.Length > 0)
        {
            _rewrite.Bytes(_rewriteHash.Written);
            _rewriteHash.Clear();
        }
    }

    private bool SkipToFrame()
    {
        if (_pendingFrame)
        {
            _pendingFrame = false;
            return true;
        }

        while (!_reader.AtEnd)
        {
            int start = _reader.Position;
            var kind = (ReplayRecord)_reader.Byte();
            if (kind == ReplayRecord.Frame)
            {
                _recordStart = start;
                return true;
            }

            ReadOther(kind, start);
        }

        return false;
    }

    private void ReadOther(ReplayRecord kind, int start)
    {
        switch (kind)
        {
            case ReplayRecord.Name:
                _names[(int)_reader.VarUInt()] = _reader.String();
                break;
            case ReplayRecord.Marker:
                long at = (long)_reader.VarUInt();
                _markers.Add($"{at}: {_reader.String()}");
                _rewrite?.Bytes(_reader.Since(start));
                break;
            case ReplayRecord.Hash:
                Check((long)_reader.VarUInt());
                FlushRewrittenHash();
                break;
            default:
                throw new ReplayFormatException($"unknown record kind {(int)kind} after frame {Frame}");
        }
    }

    private void Check(long frame)
    {
        int n = _reader.Count(1 << 20, "hash entries");
        for (int i = 0; i < n; i++)
        {
            int id = (int)_reader.VarUInt();
            uint value = (uint)_reader.VarUInt();
            if (!_names.TryGetValue(id, out var name))
            {
                throw new ReplayFormatException($"hash entry {id} at frame {frame} has no name");
            }

            if (value == 0)
            {
                _expected.Remove(name);
            }
            else
            {
                _expected[name] = value;
            }
        }

        if (frame != Frame || !_hashedThisFrame)
        {
            throw new ReplayFormatException($"a hash for frame {frame} came after frame {Frame}");
        }

        HashesChecked++;
        if (FirstMismatch != null)
        {
            return;
        }

        var differences = new List<ReplayDifference>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, value, note) in _actual)
        {
            seen.Add(name);
            uint recorded = _expected.GetValueOrDefault(name);
            if (recorded != value)
            {
                differences.Add(new ReplayDifference(name, recorded, value, note));
            }
        }

        foreach (var (name, recorded) in _expected)
        {
            if (!seen.Contains(name))
            {
                differences.Add(new ReplayDifference(name, recorded, 0, null));
            }
        }

        if (differences.Count == 0)
        {
            _lastMatched = frame;
            return;
        }

        differences.Sort(static (a, b) => Rank(a.Name).CompareTo(Rank(b.Name)) is var r && r != 0 ? r : string.CompareOrdinal(a.Name, b.Name));
        FirstMismatch = new ReplayMismatch(frame, _lastMatched, differences);
        Log.Warning("Replay: " + FirstMismatch.Describe() + ".");
    }

    private static int Rank(string name) =>
        name.StartsWith(StateHasher.ObjectPrefix, StringComparison.Ordinal) ? 0
        : name.StartsWith(StateHasher.RootPrefix, StringComparison.Ordinal) ? 2
        : name is "world" ? 3 : 1;
}
