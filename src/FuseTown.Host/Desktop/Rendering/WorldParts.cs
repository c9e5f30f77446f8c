namespace FuseTown.Host.Desktop.Rendering;

/// <summary>The 3D renderer's passes, for the benchmark's paired frames; play draws them all.</summary>
[Flags]
internal enum WorldParts
{
    None = 0,
    Sky = 1,
    Static = 2,
    Moving = 4,
    Shadows = 8,
    Particles = 16,
    All = Sky | Static | Moving | Shadows | Particles,
}
