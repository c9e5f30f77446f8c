namespace FuseTown.Host.Replay;

/// <summary>The kinds of record in a replay's record stream (docs/replays.md).</summary>
public enum ReplayRecord : byte
{
    /// <summary>One frame: its real time and what the host read (input, window size, focus).</summary>
    Frame = 1,

    /// <summary>The state hash entries that changed since the last hash, after a frame.</summary>
    Hash = 2,

    /// <summary>A hash entry's name, given once before its first use.</summary>
    Name = 3,

    /// <summary>A note at a frame: a level began, a bug report was written.</summary>
    Marker = 4,
}
