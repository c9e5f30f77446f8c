namespace FuseTown.Host.Settings;

/// <summary>How the level clock runs: at its usual pace (the 300-second rule), at half speed, or not at all.</summary>
public enum RelaxedTime
{
    Off,
    HalfSpeed,
    NoTimeLimit,
}
