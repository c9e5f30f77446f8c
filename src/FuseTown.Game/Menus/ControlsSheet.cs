using System.Numerics;
using FuseTown.Host.Input;
using FuseTown.Host.Localization;
using FuseTown.Host.Objects;
using FuseTown.Host.Settings;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Menus;

/// <summary>
/// The Controls panel: one row per action with its key. Clicking a key waits for the next key
/// pressed and binds it (Esc cancels); keys bound twice show in red with a line naming the clash;
/// RESET brings back the standard keys. Bindings are stored at once.
/// </summary>
public class ControlsSheet : Component
{
    /// <summary>The panel this sheet sits in; DONE hides it.</summary>
    public SceneObject? panel;

    private readonly List<(InputAction Action, Button Key, Text Letter)> _rows = [];
    private SettingsService? _service;
    private Text? _message;
    private InputAction _waiting = InputAction.None;
    private int _seen = -1;

    /// <summary>The action waiting for its new key, None when no key is being rebound.</summary>
    public InputAction Waiting => _waiting;

    public override void OnCreate()
    {
        if (GameHost.Current is not { } host)
        {
            return;
        }

        _service = SettingsService.For(host);
        var actions = KeyBindings.Actions;
        int half = (actions.Count + 1) / 2;
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            var pos = new Vector2(i < half ? -270 : 270, 200 - (72 * (i < half ? i : i - half)));
            var row = UiKit.Box(Transform, action.ToString(), pos, new Vector2(500, 62), Color.Hex("#F2DFC0"), 20);
            UiKit.Label(row.Transform, "Label", "", new Vector2(-80, 0), new Vector2(320, 40), 24, Palette.NightNavy).key = KeyBindings.ActionLabelKey(action);
            var key = UiKit.Button(row.Transform, "Key", "", new Vector2(170, 0), new Vector2(140, 48), Palette.NightNavy, () => Listen(action), 24);
            _rows.Add((action, key, key.GetComponentInChildren<Text>()!));
        }

        _message = UiKit.Label(Transform, "Message", "", new Vector2(0, -222), new Vector2(1000, 36), 24, Palette.NightNavy, TextAnchor.MiddleCenter, false);
        UiKit.KeyButton(Transform, "Reset", "controls.reset", new Vector2(-150, -280), new Vector2(240, 64), Palette.CrackerRed, ResetAll, 30);
        UiKit.KeyButton(Transform, "Done", "controls.done", new Vector2(150, -280), new Vector2(240, 64), Palette.ParkGreen, Close, 30).shortcut = Key.Escape;
        Refresh();
    }

    public override void OnEnabled()
    {
        _waiting = InputAction.None;
        Refresh();
    }

    public override void OnFrame()
    {
        if (_service == null)
        {
            return;
        }

        if (_waiting != InputAction.None && GameHost.Current?.GetService<IInput>() is { } input)
        {
            Capture(input.State);
        }

        if (_service.Settings.Bindings.Version != _seen)
        {
            Refresh();
        }

        if (GameHost.Current?.GetService<UiEventSystem>() is { } ui)
        {
            ui.SuppressShortcuts = _waiting != InputAction.None;
        }
    }

    public override void OnDisabled()
    {
        _waiting = InputAction.None;
        if (GameHost.Current?.GetService<UiEventSystem>() is { } ui)
        {
            ui.SuppressShortcuts = false;
        }
    }

    /// <summary>The next key pressed becomes the action's key.</summary>
    public void Listen(InputAction action)
    {
        MenuSounds.Click();
        _waiting = action;
        if (GameHost.Current?.GetService<UiEventSystem>() is { } ui)
        {
            ui.SuppressShortcuts = true;
        }

        Refresh();
    }

    public void ResetAll()
    {
        MenuSounds.Click();
        _waiting = InputAction.None;
        _service?.Settings.Bindings.ResetAll();
        _service?.Changed();
        Refresh();
    }

    public void Close()
    {
        MenuSounds.Click();
        _waiting = InputAction.None;
        if (panel.Exists())
        {
            panel!.SetActive(false);
        }
    }

    private void Capture(InputState state)
    {
        for (var k = Key.A; k <= Key.F12; k++)
        {
            if (!state.WasPressed(k))
            {
                continue;
            }

            var action = _waiting;
            _waiting = InputAction.None;
            if (k == Key.Escape)
            {
                Refresh();
                return;
            }

            if (!_service!.Settings.Bindings.Set(action, k))
            {
                Refresh();
                _message!.text = Strings.Format("controls.window_key", ("key", KeyBindings.KeyName(k)));
                return;
            }

            _service.Changed();
            Refresh();
            return;
        }
    }

    private void Refresh()
    {
        if (_service == null || _message == null)
        {
            return;
        }

        var bindings = _service.Settings.Bindings;
        _seen = bindings.Version;
        string? clash = null;
        foreach (var (action, key, letter) in _rows)
        {
            bool waiting = action == _waiting;
            var other = bindings.ClashWith(action);
            letter.text = waiting ? Strings.Get("controls.press_a_key") : KeyBindings.KeyName(bindings[action]);
            key.image!.color = waiting ? Palette.FuseOrange : other != InputAction.None ? Palette.CrackerRed : Palette.NightNavy;
            if (other != InputAction.None && clash == null)
            {
                clash = Strings.Format("controls.clash", ("key", KeyBindings.KeyName(bindings[action])), ("first", KeyBindings.ActionName(action)), ("second", KeyBindings.ActionName(other)));
            }
        }

        _message.color = clash != null && _waiting == InputAction.None ? Palette.CrackerRed : Palette.NightNavy;
        _message.text = _waiting != InputAction.None
            ? Strings.Format("controls.press_new_key", ("action", KeyBindings.ActionName(_waiting)))
            : clash ?? Strings.Get("controls.click_a_key");
    }
}
