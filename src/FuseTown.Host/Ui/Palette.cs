using FuseTown.Host.Objects;

namespace FuseTown.Host.Ui;

/// <summary>The game's warm palette, for the menus' art and for what the window draws itself (ads, notices, the overlay).</summary>
public static class Palette
{
    public static readonly Color FuseOrange = Color.Hex("#FF7A1A");
    public static readonly Color NightNavy = Color.Hex("#1D2B53");
    public static readonly Color Cream = Color.Hex("#FFF4E0");
    public static readonly Color CrackerRed = Color.Hex("#E63946");
    public static readonly Color ParkGreen = Color.Hex("#2A9D8F");
    public static readonly Color SunnyYellow = Color.Hex("#FFC93C");
    public static readonly Color Ink = Color.Hex("#16213F");
    public static readonly Color Sky = Color.Hex("#8FD3F4");
}
