using FuseTown.Host.Objects;

namespace FuseTown.Game.Menus;

/// <summary>Shows and hides its own panel, for buttons that open a panel over another (settings over the pause panel).</summary>
public class PanelSwitch : Component
{
    public void Open()
    {
        MenuSounds.Click();
        SceneObject.SetActive(true);
    }

    public void Close()
    {
        MenuSounds.Click();
        SceneObject.SetActive(false);
    }
}
