namespace FuseTown.Host.Input;

/// <summary>Where two actions can both be pressed at the same moment.</summary>
public enum LiveTogether
{
    /// <summary>Never at once: one key or button can serve both without harm.</summary>
    Never,

    OnFoot,

    OnFootAndInCar,
}
