using System.Runtime.InteropServices;

namespace FuseTown.Host.Desktop;

/// <summary>One interface vertex as the GPU reads it: window position, texture coordinate, colour bytes.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct UiVertex
{
    public float X;
    public float Y;
    public float Z;
    public float U;
    public float V;
    public uint Rgba;

    public const int Size = 24;

    public static uint Pack(byte r, byte g, byte b, byte a) => r | ((uint)g << 8) | ((uint)b << 16) | ((uint)a << 24);
}
