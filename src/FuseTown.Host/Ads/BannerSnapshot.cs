namespace FuseTown.Host.Ads;

/// <summary>A banner that is on screen now.</summary>
public readonly record struct BannerSnapshot(string Network, string Unit, BannerPosition Anchor, int Width, int Height, bool IsTestAd);
