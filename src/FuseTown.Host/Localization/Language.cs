namespace FuseTown.Host.Localization;

/// <summary>The languages the game is written in; the player's choice adds "System" (see <see cref="LanguageChoice"/>).</summary>
public enum Language
{
    English,
    German,
}
