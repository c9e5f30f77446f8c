namespace FuseTown.Host.Localization;

/// <summary>What the player picked in Settings: the system's language, or one of the game's.</summary>
public enum LanguageChoice
{
    System,
    English,
    Deutsch,
}
