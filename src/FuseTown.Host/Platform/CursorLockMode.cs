namespace FuseTown.Host.Platform;

public enum CursorLockMode
{
    /// <summary>The pointer moves freely and is shown.</summary>
    None,

    /// <summary>The pointer is hidden and held at the window's centre; only its motion counts.</summary>
    Locked,

    /// <summary>The pointer is kept inside the window.</summary>
    Confined,
}
