namespace FuseTown.Host.Ads;

/// <summary>One row of the ad overlay: a unit or placement and where it stands.</summary>
public readonly record struct AdSourceStatus(string Network, AdKind Kind, string Unit, AdSourceState State, bool IsTestAd);
