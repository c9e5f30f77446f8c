using FuseTown.Host.Objects;
using FuseTown.Host.Platform;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Menus;

/// <summary>Writes the game's version into the text on its object, so a player can say which build they have.</summary>
public class VersionLabel : Component
{
    /// <summary>What comes before the number.</summary>
    public string prefix = "Version ";

    public override void OnCreate()
    {
        if (GetComponent<Text>() is { } text)
        {
            text.text = prefix + GameVersion.Current;
        }
    }
}
