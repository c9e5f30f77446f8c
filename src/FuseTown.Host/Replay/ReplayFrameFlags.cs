namespace FuseTown.Host.Replay;

/// <summary>What a frame record carries beside the input change.</summary>
[Flags]
public enum ReplayFrameFlags
{
    None = 0,
    Delta = 1,
    Screen = 2,
    Focus = 4,
}
