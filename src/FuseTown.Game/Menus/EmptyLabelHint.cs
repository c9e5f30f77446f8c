using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Menus;

/// <summary>Shows a hint object (a greyed "your name" line) while a label has no text, and hides it once it has some.</summary>
public class EmptyLabelHint : Component
{
    public Text? label;

    public SceneObject? hint;

    public override void OnLateFrame()
    {
        if (hint is null)
        {
            return;
        }

        bool empty = label is null || string.IsNullOrEmpty(label.text);
        if (hint.ActiveSelf != empty)
        {
            hint.SetActive(empty);
        }
    }
}
