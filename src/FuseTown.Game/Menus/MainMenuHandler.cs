using System.Globalization;
using System.Numerics;
using FuseTown.Game.Audio;
using FuseTown.Game.Core;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Platform;
using FuseTown.Host.Tweens;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Menus;

/// <summary>
/// The main menu: the player's name and coins, the menu music, the logo, and its panels (settings with the
/// music and effects switches, information, name entry, exit question), each popping in and out with scale
/// tweens and asking for the menu's big banner while it is open.
/// </summary>
/// <remarks>
/// Each panel object's first child is its frame (what the open and close tweens scale); the frame's
/// first three children are its contents 0, 1 and 2. A panel is hidden by switching its object off.
/// </remarks>
public class MainMenuHandler : Component
{
    public static MainMenuHandler? instance
    {
        get => HostLocal<MainMenuHandler>.Value;
        set => HostLocal<MainMenuHandler>.Value = value;
    }

    public SceneObject? Logo;
    public SceneObject? exitPanel;
    public SceneObject? SettingPanel;
    public SceneObject? infoPanel;
    public SceneObject? EnterUrNamePanel;
    public Text? NameText;
    public GameData? GData;
    public Text? Coins;

    /// <summary>The stars earned over every level.</summary>
    public Text? Stars;
    public Button? EffectsButton;
    public Button? MusicButton;
    public Button? PlayBtn;
    public Sprite? EffectButtonEnable;
    public Sprite? EffectButtonDisable;
    public Sprite? MusicButtonEnable;
    public Sprite? MusicButtonDisable;

    /// <summary>The privacy-policy link.</summary>
    public string PrivacyPolicy = string.Empty;

    /// <summary>The game's store page.</summary>
    public string RateUsAndriod = string.Empty;

    /// <summary>The menu's own music switch state; starts on each time the menu opens.</summary>
    public bool musicStatus = true;

    /// <summary>The menu's own effects switch state; starts on each time the menu opens.</summary>
    public bool effectStatus = true;

    public override void OnCreate()
    {
        if (!instance.Exists())
        {
            instance = this;
        }
    }

    public override void OnStart()
    {
        if (GData is null)
        {
            Log.Warning("MainMenuHandler has no GameData; the name and coins are not shown.");
        }

        if (NameText is not null)
        {
            NameText.text = GData?.PlayerName;
        }

        string? shownName = NameText is not null ? NameText.text : GData?.PlayerName;
        if (string.IsNullOrEmpty(shownName))
        {
            OpenEnterYourNamePanel();
        }

        if (Coins is not null && GData is not null)
        {
            Coins.text = GData.Coins.ToString(CultureInfo.InvariantCulture);
        }

        if (Stars is not null)
        {
            Stars.text = StarBook.Total(StarBook.Load()).ToString(CultureInfo.InvariantCulture);
        }

        // The switches show the sound in force: a menu built again after a trip to a level must not show
        // "on" for music the player switched off.
        if (SoundManager.Instance is { } sound)
        {
            musicStatus = sound.MusicEnabled;
            effectStatus = sound.EffectsEnabled;
            if (!musicStatus && MusicButtonDisable is not null)
            {
                SetLook(MusicButton, MusicButtonDisable);
            }

            if (!effectStatus && EffectButtonDisable is not null)
            {
                SetLook(EffectsButton, EffectButtonDisable);
            }
        }

        if (Logo is not null)
        {
            Tween.Scale(Logo.Transform, 0.8f, 3f).SetLoops(-1, LoopType.Yoyo);
        }

        if (PlayBtn is not null)
        {
            // A negative duration: the tween facility ends it at once, where it started.
            Tween.PunchRotation(PlayBtn.Transform, new Vector3(1f, 1f, 0f), -1f, 10, 0.5f);
        }

        MenuSounds.Music(AudioClipsSource.Instance?.MainMenuClip);
        Screens.Game?.MainMenuStart();
    }

    public void OnPlay()
    {
        if (Screens.Game is { } game)
        {
            game.MmToLevelLoading = true;
            game.ChangeScene(SceneNames.Loading);
        }

        // The sound manager lives on, so the pop carries into the loading screen.
        MenuSounds.PlayButton();
    }

    public void OpenSettings()
    {
        Screens.Game?.MainMenuBigBanner(true);
        MenuSounds.Click();
        Screens.Show(SettingPanel, true);
        var frame = Screens.Child(SettingPanel, 0);
        Screens.ScaleTo(frame, 1f, 0.6f, Ease.OutBounce, () =>
        {
            Screens.ScaleTo(Screens.Child(frame, 0), 1f, 0.6f, Ease.OutBounce);
            Screens.ScaleTo(Screens.Child(frame, 1), 1f, 0.6f, Ease.OutBounce);
            Screens.Show(Screens.Child(frame, 2), true);
        });
    }

    public void CloseSetting()
    {
        MenuSounds.Click();
        var frame = Screens.Child(SettingPanel, 0);
        Screens.Show(Screens.Child(frame, 2), false);
        Screens.ScaleTo(Screens.Child(frame, 1), 0f, 0.6f, Ease.InBounce);
        Screens.ScaleTo(Screens.Child(frame, 0), 0f, 0.6f, Ease.InBounce);
        Screens.ScaleTo(frame, 0f, 0.6f, Ease.InBounce, () =>
        {
            Screens.Game?.MainMenuBigBanner(false);
            Screens.Show(SettingPanel, false);
        });
    }

    public void EffectsEnable()
    {
        effectStatus = !effectStatus;
        if (EffectButtonEnable is null && EffectButtonDisable is null)
        {
            return;
        }

        SetLook(EffectsButton, effectStatus ? EffectButtonEnable : EffectButtonDisable);
        if (SoundManager.Instance is { } sound)
        {
            sound.EffectsEnabled = effectStatus;
        }

        Log.Info("Effects Status" + (effectStatus ? "True" : "False"));
    }

    public void MusicEnable()
    {
        musicStatus = !musicStatus;
        if (MusicButtonEnable is null && MusicButtonDisable is null)
        {
            return;
        }

        SetLook(MusicButton, musicStatus ? MusicButtonEnable : MusicButtonDisable);
        if (SoundManager.Instance is { } sound)
        {
            sound.MusicEnabled = musicStatus;
        }

        Log.Info("Music Status" + (musicStatus ? "True" : "False"));
    }

    public void OpenInfopannel()
    {
        Screens.Game?.MainMenuBigBanner(true);
        MenuSounds.Click();
        Screens.Show(infoPanel, true);
        var frame = Screens.Child(infoPanel, 0);
        Screens.ScaleTo(frame, 1f, 0.6f, Ease.OutBounce, () =>
        {
            Screens.Show(Screens.Child(frame, 0), true);
            Screens.Show(Screens.Child(frame, 1), true);
        });
    }

    public void CloseInfoPanel()
    {
        MenuSounds.Click();
        var frame = Screens.Child(infoPanel, 0);
        Screens.Show(Screens.Child(frame, 1), false);
        Screens.Show(Screens.Child(frame, 0), false);
        Screens.ScaleTo(frame, 0f, 0.5f, Ease.InBounce, () =>
        {
            Screens.Show(infoPanel, false);
            Screens.Game?.MainMenuBigBanner(false);
        });
    }

    public void OpenEnterYourNamePanel()
    {
        Screens.Game?.MainMenuBigBanner(true);
        MenuSounds.Click();
        Screens.Show(EnterUrNamePanel, true);
        var frame = Screens.Child(EnterUrNamePanel, 0);
        Screens.ScaleTo(frame, 1f, 0.6f, Ease.OutBounce, () =>
        {
            Screens.ScaleTo(Screens.Child(frame, 0), 1f, 0.4f, Ease.OutBounce);
            Screens.ScaleTo(Screens.Child(frame, 1), 1f, 0.4f, Ease.OutBounce);
            Screens.Show(Screens.Child(frame, 2), true);
        });
    }

    public void CloseEnterYourNamePanel()
    {
        var frame = Screens.Child(EnterUrNamePanel, 0);
        Screens.Show(Screens.Child(frame, 2), false);
        Screens.ScaleTo(Screens.Child(frame, 0), 0f, 0.4f, Ease.InBounce);
        Screens.ScaleTo(Screens.Child(frame, 1), 0f, 0.4f, Ease.InBounce, () =>
        {
            // The panel goes at once; its frame shrinks out of sight.
            Screens.ScaleTo(frame, 0f, 0.6f, Ease.InBounce);
            Screens.Show(EnterUrNamePanel, false);
            Screens.Game?.MainMenuBigBanner(false);
        });
    }

    public void ExitButtonClick()
    {
        Screens.Game?.MainMenuBigBanner(true);
        Screens.Show(exitPanel, true);
        Screens.ScaleTo(Screens.Child(exitPanel, 0), 1f, 0.5f, Ease.OutBounce);
        MenuSounds.Click();
    }

    public void yesBtn() => Platform.Quit();

    public void NoBtn()
    {
        Screens.ScaleTo(Screens.Child(exitPanel, 0), 0f, 0.5f, Ease.InBounce, () =>
        {
            Screens.Game?.MainMenuBigBanner(false);
            Screens.Show(exitPanel, false);
        });
    }

    public void PrivacyBtnClick() => OpenLink(PrivacyPolicy, "privacy policy");

    public void RateUsBtn() => OpenLink(RateUsAndriod, "rate-us");

    /// <summary>Shows and stores a newly entered name, writing the progress at once.</summary>
    public void UpdatePlayerName(string playerName)
    {
        if (NameText is not null)
        {
            NameText.text = playerName;
        }

        if (GData is null)
        {
            Log.Warning("MainMenuHandler has no GameData; the new name was not stored.");
            return;
        }

        GData.PlayerName = playerName;
        GData.SetPlayerName = true;
        if (PersistentDataManager.instance.Exists())
        {
            PersistentDataManager.instance!.SaveData();
        }
        else
        {
            Log.Warning("MainMenuHandler: no data manager is running; the new name is kept until the next save.");
        }
    }

    private static void SetLook(Button? button, Sprite? look)
    {
        if (button?.image is { } image)
        {
            image.overrideSprite = look;
        }
    }

    private static void OpenLink(string? link, string what)
    {
        if (string.IsNullOrWhiteSpace(link))
        {
            Log.Warning("MainMenuHandler: the " + what + " link is not set; nothing was opened.");
            return;
        }

        Platform.OpenUrl(link);
    }
}
