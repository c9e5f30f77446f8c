namespace FuseTown.Host.Audio;

internal static class VolumeRange
{
    /// <summary>0 to 1; NaN is silence.</summary>
    public static float Clamp(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
}
