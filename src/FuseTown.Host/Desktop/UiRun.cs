namespace FuseTown.Host.Desktop;

/// <summary>
/// Consecutive interface triangles drawn from one texture. A plain run (Texture 0) holds untextured
/// shapes; a font run whose atlas has a white texel takes shapes too, at that texel.
/// </summary>
internal struct UiRun
{
    public uint Texture;
    public bool HasWhite;
    public float WhiteU;
    public float WhiteV;
    public int Start;
    public int Count;
}
