using FuseTown.Game.Audio;
using FuseTown.Host.Localization;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Menus;

/// <summary>"ON" or "OFF" beside the main menu's music or effects switch, so its state does not rest on the icon alone.</summary>
public class SwitchState : Component
{
    /// <summary>The music switch's state; the effects switch's when false.</summary>
    public bool music = true;

    private bool? _shown;
    private int _language = -1;

    public override void OnFrame()
    {
        if (SoundManager.Instance is not { } sound || GetComponent<Text>() is not { } text)
        {
            return;
        }

        bool on = music ? sound.MusicEnabled : sound.EffectsEnabled;
        int language = Strings.Service.Version;
        if (on != _shown || language != _language)
        {
            _shown = on;
            _language = language;
            text.text = Strings.Get(on ? "settings.on" : "settings.off");
        }
    }
}
