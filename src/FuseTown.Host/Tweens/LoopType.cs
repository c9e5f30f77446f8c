namespace FuseTown.Host.Tweens;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and run forward again.</summary>
    Restart,

    /// <summary>Run back and forth: forward, backward, forward...</summary>
    Yoyo,
}
