using System.Numerics;
using FuseTown.Host.Input;
using FuseTown.Host.Localization;
using FuseTown.Host.Objects;
using FuseTown.Host.Settings;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Menus;

/// <summary>
/// The Controls panel: one row per action with its key, and its gamepad button where it has one.
/// Clicking a key waits for the next key pressed and binds it (Esc cancels); clicking a pad button steps
/// to the next button. Keys bound twice show in red with a line naming the clash, and a key or button
/// serving two actions a player can need at the same moment gets a warning line above it; RESET brings
/// back the standard keys and buttons. Bindings are stored at once.
/// </summary>
public class ControlsSheet : Component
{
    /// <summary>The panel this sheet sits in; DONE hides it.</summary>
    public SceneObject? panel;

    private readonly List<(InputAction Action, Button Key, Text Letter, Button? Pad, Text? PadLetter)> _rows = [];
    private SettingsService? _service;
    private Text? _message;
    private Text? _warning;
    private int _padSeen = -1;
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
            var pos = new Vector2(i < half ? -272 : 272, 200 - (72 * (i < half ? i : i - half)));
            var row = UiKit.Box(Transform, action.ToString(), pos, new Vector2(520, 62), Color.Hex("#F2DFC0"), 20);

            // A label too long for one line takes two (the German ones do).
            var label = UiKit.Label(row.Transform, "Label", "", new Vector2(-104, 0), new Vector2(288, 58), 24, Palette.NightNavy);
            label.wrap = true;
            label.lineSpacing = 0.95f;
            label.key = KeyBindings.ActionLabelKey(action);
            var key = UiKit.Button(row.Transform, "Key", "", new Vector2(118, 0), new Vector2(140, 48), Palette.NightNavy, () => Listen(action), 24);
            Button? pad = null;
            if (PadBindings.CanBind(action, null))
            {
                pad = UiKit.Button(row.Transform, "Pad", "", new Vector2(224, 0), new Vector2(56, 48), Palette.ParkGreen, () => StepPad(action), 22);
            }

            _rows.Add((action, key, key.GetComponentInChildren<Text>()!, pad, pad?.GetComponentInChildren<Text>()));
        }

        _warning = UiKit.Label(Transform, "Warning", "", new Vector2(0, -160), new Vector2(1040, 56), 22, Palette.CrackerRed, TextAnchor.MiddleCenter, false);
        _warning.wrap = true;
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

        if (_service.Settings.Bindings.Version != _seen || _service.Settings.Pad.Version != _padSeen)
        {
            Refresh();
        }

        if (GameHost.Current?.GetService<UiEventSystem>() is { } ui)
        {
            ui.SuppressShortcuts = _waiting != InputAction.None;
        }
    }

    /// <summary>
    /// OnFrame stops running once the sheet is disabled, so the suppression has to be lifted here
    /// or shortcuts would stay off elsewhere.
    /// </summary>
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

    /// <summary>The action's pad button moves on to the next one (none after the last); stored at once.</summary>
    public void StepPad(InputAction action)
    {
        MenuSounds.Click();
        if (_service == null)
        {
            return;
        }

        _service.Settings.Pad.Step(action);
        _service.Changed();
        Refresh();
    }

    public void ResetAll()
    {
        MenuSounds.Click();
        _waiting = InputAction.None;
        _service?.Settings.Pad.ResetAll();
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
        var pads = _service.Settings.Pad;
        _seen = bindings.Version;
        _padSeen = pads.Version;
        string? clash = null;
        foreach (var (action, key, letter, pad, padLetter) in _rows)
        {
            bool waiting = action == _waiting;
            var other = bindings.ClashWith(action);
            letter.text = waiting ? Strings.Get("controls.press_a_key") : KeyBindings.KeyName(bindings[action]);
            key.image!.color = waiting ? Palette.FuseOrange : other != InputAction.None ? Palette.CrackerRed : Palette.NightNavy;
            if (other != InputAction.None && clash == null)
            {
                clash = Strings.Format("controls.clash", ("key", KeyBindings.KeyName(bindings[action])), ("first", KeyBindings.ActionName(action)), ("second", KeyBindings.ActionName(other)));
            }

            if (pad != null && padLetter != null)
            {
                padLetter.text = PadBindings.ButtonName(pads[action]);
                pad.image!.color = LivePadClash(pads, action) != InputAction.None ? Palette.CrackerRed : pads[action] is null ? Color.Hex("#8A8FA3") : Palette.ParkGreen;
            }
        }

        _warning!.text = LiveWarning(bindings, pads) ?? string.Empty;
        _message.color = clash != null && _waiting == InputAction.None ? Palette.CrackerRed : Palette.NightNavy;
        _message.text = _waiting != InputAction.None
            ? Strings.Format("controls.press_new_key", ("action", KeyBindings.ActionName(_waiting)))
            : clash ?? Strings.Get("controls.click_a_key");
    }

    /// <summary>
    /// The first key, then the first pad button, that serves two actions a player can need at the same
    /// moment (on foot, or in the car too), as a line saying so; null when there is none.
    /// </summary>
    private static string? LiveWarning(KeyBindings bindings, PadBindings pads)
    {
        var actions = KeyBindings.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            for (int j = i + 1; j < actions.Count; j++)
            {
                var together = KeyBindings.Together(actions[i], actions[j]);
                if (bindings[actions[i]] == bindings[actions[j]] && together != LiveTogether.Never)
                {
                    return Warning(KeyBindings.KeyName(bindings[actions[i]]), "key", actions[i], actions[j], together);
                }
            }
        }

        foreach (var a in PadBindings.Actions)
        {
            if (LivePadClash(pads, a) is var other && other != InputAction.None)
            {
                return Warning(PadBindings.ButtonName(pads[a]), "pad", a, other, KeyBindings.Together(a, other));
            }
        }

        return null;
    }

    /// <summary>Another action live at the same time as this one on the same pad button, or None.</summary>
    private static InputAction LivePadClash(PadBindings pads, InputAction action)
    {
        if (pads[action] is not { } button)
        {
            return InputAction.None;
        }

        foreach (var other in PadBindings.Actions)
        {
            if (other != action && pads[other] == button && KeyBindings.Together(action, other) != LiveTogether.Never)
            {
                return other;
            }
        }

        return InputAction.None;
    }

    private static string Warning(string key, string kind, InputAction first, InputAction second, LiveTogether together) =>
        Strings.Format("controls.live_clash", ("key", key), ("key_kind", kind), ("first", KeyBindings.ActionName(first)), ("second", KeyBindings.ActionName(second)),
            ("where", together == LiveTogether.OnFootAndInCar ? "both" : "foot"));
}
