namespace FuseTown.Host.Desktop.Rendering;

/// <summary>What the last drawn frame cost, for the overlay and the benchmark.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Vertices;
    public int StaticChunks;
    public int StaticChunksDrawn;
    public int DynamicRenderers;
    public int DynamicDrawn;
    public int Shadows;
    public int Particles;
    public int StaticRebuilds;
}
