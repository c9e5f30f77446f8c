namespace FuseTown.Host.Analytics;

/// <summary>Where the player stands in a progression step. Undefined is never sent.</summary>
public enum ProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}
