using FuseTown.Host.Localization;
using FuseTown.Host.Objects;
using FuseTown.Host.Platform;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Menus;

/// <summary>Writes the game's version into the text on its object, so a player can say which build they have.</summary>
public class VersionLabel : Component
{
    /// <summary>The string table's line around the number (its placeholder is "version").</summary>
    public string key = "menu.version";

    public override void OnCreate()
    {
        if (GetComponent<Text>() is { } text)
        {
            text.text = Strings.Format(key, ("version", GameVersion.Current));
        }
    }
}
