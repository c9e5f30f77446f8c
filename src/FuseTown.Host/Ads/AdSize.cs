namespace FuseTown.Host.Ads;

/// <summary>A banner's size in pixels of the 1280x720 reference screen.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    internal bool IsValid => Width > 0 && Height > 0;

    public override string ToString() => $"{Width}x{Height}";
}
