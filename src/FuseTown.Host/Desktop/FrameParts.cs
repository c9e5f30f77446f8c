namespace FuseTown.Host.Desktop;

/// <summary>Which parts of a window frame run; the benchmark switches them off in turn to pair frames.</summary>
[Flags]
public enum FrameParts
{
    None = 0,

    /// <summary>Window keys, input, the ad buttons and the host's frame (logic, physics, sound, ad networks).</summary>
    Logic = 1,

    /// <summary>The 3D renderer.</summary>
    World = 2,

    /// <summary>Canvases, test ads, notices and the overlay.</summary>
    Interface = 4,

    All = Logic | World | Interface,

    /// <summary>The interface drawn as before its geometry cache, every shape afresh through raylib's batch (the benchmark's reference picture).</summary>
    InterfaceReference = 8,
}
