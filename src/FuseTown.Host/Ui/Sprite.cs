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
}
