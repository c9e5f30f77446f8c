using FuseTown.Host.Time;
namespace FuseTown.Host.Ui;

/// <summary>
/// The game's procedurally drawn pictures. None is a plain (optionally rounded) rectangle; the icons
/// are drawn in the image's colour, square and centred in its rectangle.
/// </summary>
public enum Sprite
{
    None,
    Circle,
    Ring,
    Play,
    Pause,
    Gear,
    Info,
    Share,
    Star,
    Lock,
    Video,
    Back,
    Close,
    SoundOn,
    SoundOff,
    MusicOn,
    MusicOff,
    Car,
    Hand,
    Coin,
    Check,
    Home,
    Restart,
    Next,
    Clock,
    Crosshair,
    Marker,
    User,
    Fire,
    Drop,
    Trophy,
    Exit,
    Joystick,

    /// <summary>A police light with its rays: caught by the police.</summary>
    Siren,

    /// <summary>Waves: fell into the water.</summary>
    Water,

    /// <summary>A hole with an arrow going down into it: fell into the pit.</summary>
    Pit,

    /// <summary>A double chevron pointing right, outlined in navy: a direction cue, not a button.</summary>
    Chevron,

    /// <summary>A warning triangle with an exclamation mark: time is running out.</summary>
    Warning,
}
