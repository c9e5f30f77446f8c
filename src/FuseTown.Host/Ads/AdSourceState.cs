namespace FuseTown.Host.Ads;

/// <summary>Where one ad source stands, for the debug overlay.</summary>
public enum AdSourceState
{
    Idle,
    Loading,
    Ready,
    Showing,
    Failed,
}
