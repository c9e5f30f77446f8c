using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Tweens;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Menus;

/// <summary>The name-entry panel's OK: refuses an empty name with a shake, otherwise closes the panel and hands the name on.</summary>
public class ChangeNameHandler : Component
{
    /// <summary>The field the name is typed into.</summary>
    public InputField? InputText;

    public SceneObject? OkBTN;

    public SceneObject? ChangeNamePannel;

    private Vector3? _okRestScale;

    public void SetNamePannel()
    {
        string? typed = InputText?.text;
        if (string.IsNullOrEmpty(typed))
        {
            ShakeOk();
            return;
        }

        CloseNamePannel();
        MenuSounds.Click();
        if (MainMenuHandler.instance.Exists())
        {
            MainMenuHandler.instance!.UpdatePlayerName(typed);
        }
        else
        {
            Log.Warning("ChangeNameHandler: no main menu is showing; the name was not stored.");
        }
    }

    public void CloseNamePannel()
    {
        MenuSounds.Click();
        var frame = Screens.Child(ChangeNamePannel, 0);
        Screens.ScaleTo(frame, 0f, 0.25f, Ease.InOutBack, () =>
        {
            Screens.Show(ChangeNamePannel, false);

            // The panel brought the big banner; it goes with the panel, as it does with the cross.
            Screens.Game?.MainMenuBigBanner(false);
        });
    }

    private void ShakeOk()
    {
        if (OkBTN is null)
        {
            return;
        }

        // A second press mid-shake starts again from the button's own size, not from wherever the
        // shake had left it, so repeated presses never leave the button misshapen.
        var t = OkBTN.Transform;
        _okRestScale ??= t.LocalScale;
        if (Tween.IsTweening(t))
        {
            Tween.Kill(t);
            t.LocalScale = _okRestScale.Value;
        }

        Tween.ShakeScale(t, 1f, 1f, 3, 90f, true);
    }
}
