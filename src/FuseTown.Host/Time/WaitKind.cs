namespace FuseTown.Host.Time;

/// <summary>What a sequence waits for, once a yielded wait was read into it.</summary>
internal enum WaitKind
{
    None,
    GameSeconds,
    RealSeconds,
    Until,
    While,
}
