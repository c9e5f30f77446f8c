using System.Numerics;
using FuseTown.Game.Tests.Gameplay;
using FuseTown.Game.Tests.Menus;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Input;
using FuseTown.Host.Physics;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Desktop;

/// <summary>A scripted gamepad through the input abstraction: the D-pad and A/B through every menu panel, the sticks and buttons in play.</summary>
public sealed class GamepadTests
{
    [Fact]
    public void The_D_pad_and_A_and_B_reach_every_main_menu_panel_the_level_grid_and_the_pause_panel()
    {
        using var game = MenuGame.ToMainMenu();
        var input = (ScriptedInput)game.Services.Input;
        var nav = game.Host.GetService<UiEventSystem>()!.Navigator;
        input.Gamepad("Test Pad");
        game.Headless.RunFrames(2);
        Assert.Contains(game.LogSink.Messages(LogLevel.Info), m => m == "Gamepad connected: Test Pad.");

        // B is Esc: the first run's name panel closes.
        Tap(game, input, GamepadButton.B, 1.2);
        Assert.False(MenuGame.Active(game, "Canvas/EnterUrNamePanel"));

        Press(game, input, nav, "Canvas/TopBar/SettingsBtn", 1.5);
        Assert.True(MenuGame.Active(game, "Canvas/SettingPanel"));
        Assert.True(nav.FocusVisible);
        var master = game.Headless.Find("Canvas/SettingPanel/Frame/Sheet/MASTER_VOLUME/Slider").GetComponent<Slider>()!;
        Walk(game, input, nav, master.SceneObject.Path);
        Tap(game, input, GamepadButton.DPadLeft);
        Assert.Equal(0.95f, master.value, 0.001f);
        Press(game, input, nav, "Canvas/SettingPanel/Frame/Sheet/Controls");
        Assert.True(MenuGame.Active(game, "Canvas/ControlsPanel"));
        Tap(game, input, GamepadButton.B);
        Assert.False(MenuGame.Active(game, "Canvas/ControlsPanel"));
        Tap(game, input, GamepadButton.B, 1.5);
        Assert.False(MenuGame.Active(game, "Canvas/SettingPanel"));

        Press(game, input, nav, "Canvas/TopBar/InfoBtn", 1.5);
        Assert.True(MenuGame.Active(game, "Canvas/infoPanel"));
        Tap(game, input, GamepadButton.B, 1.5);
        Assert.False(MenuGame.Active(game, "Canvas/infoPanel"));

        Press(game, input, nav, "Canvas/BottomRow/Exit", 1.5);
        Assert.True(MenuGame.Active(game, "Canvas/exitPanel"));
        Press(game, input, nav, "Canvas/exitPanel/Frame/No", 1.5);
        Assert.False(MenuGame.Active(game, "Canvas/exitPanel"));

        Press(game, input, nav, "Canvas/PlayBtn");
        Assert.True(game.Headless.RunUntil(() => game.Host.ActiveSceneName == "LevelSelection", 8));
        game.Headless.RunFrames(2);
        Press(game, input, nav, "Canvas/Grid/Level01");
        Assert.True(game.Headless.RunUntil(() => game.Host.ActiveSceneName == "GamePlay", 30));
        Assert.True(game.Headless.RunUntil(() => game.Headless.Find("Player").ActiveSelf, 30));
        game.Headless.RunFrames(2);

        // Start pauses (here with the pause interstitial on: B closes it once its close button is up, as
        // Esc does); the pad then moves through the pause panel, and A on resume plays on.
        Tap(game, input, GamepadButton.Start);
        Assert.True(game.Headless.Find("GameplayUI/MainCanvas/PausePanel").ActiveSelf);
        Assert.True(game.Services.Ads.HasOpenAd);
        Tap(game, input, GamepadButton.B);
        Assert.True(game.Services.Ads.HasOpenAd, "the interstitial's close button is not up yet");
        game.Headless.RunFor(FuseTown.Host.Ads.AdNetworks.InterstitialCloseDelaySeconds + 0.1);
        Tap(game, input, GamepadButton.B, 0.2);
        Assert.False(game.Services.Ads.HasOpenAd);
        Assert.True(game.Headless.Find("GameplayUI/MainCanvas/PausePanel").ActiveSelf, "the B that closed the ad went no further");
        Press(game, input, nav, "GameplayUI/MainCanvas/PausePanel/Frame/ResumeBtn", 1);
        Assert.False(game.Headless.Find("GameplayUI/MainCanvas/PausePanel").ActiveSelf);
    }

    [Fact]
    public void In_play_the_sticks_walk_and_look_the_triggers_drive_and_a_pad_pulled_out_lets_go()
    {
        using var rig = new TownRig(0);
        rig.RunToPlay();
        var input = (ScriptedInput)rig.Game.Services.Input;
        var move = DeviceMoveInput.Install(rig.Host);
        input.Gamepad("Test Pad");
        rig.Headless.RunFrames(3);
        // Checked before the sticks are used, so a rig that is not in play fails here with a clear
        // message and not in the movement checks.
        Assert.True(rig.Host.GetService<PointerCapture>()!.Allowed, "not in play");
        input.PadSticks(new Vector2(0, 1), new Vector2(1, 0));
        input.PadDown(GamepadButton.A);
        rig.Headless.RunFrames(2);

        Assert.Equal(1f, move.Move.Y, 0.001f);
        Assert.True(move.LookDelta.X > 0, "the right stick does not look");
        Assert.True(move.Jump, "A does not jump");

        // Both sticks go back to zero, so forward movement can now come only from the right
        // trigger.
        input.PadSticks(Vector2.Zero, Vector2.Zero, leftTrigger: 0f, rightTrigger: 0.6f);
        rig.Headless.RunFrames(1);
        Assert.True(move.Move.Y > 0.5f, "the right trigger is not the throttle");
        input.PadSticks(Vector2.Zero, Vector2.Zero, leftTrigger: 1f, rightTrigger: 0f);
        rig.Headless.RunFrames(1);
        Assert.Equal(-1f, move.Move.Y, 0.001f);

        // The pad is pulled out with the left trigger fully pressed and A still down. Zero
        // movement and no jump therefore show that held input is dropped, not merely that nothing
        // was pressed.
        input.Gamepad(null);
        rig.Headless.RunFrames(1);
        Assert.Equal(Vector2.Zero, move.Move);
        Assert.False(move.Jump);
        Assert.Contains(rig.Game.LogSink.Messages(LogLevel.Info), m => m == "Gamepad disconnected.");
    }

    [Fact]
    public void In_play_a_moved_pad_button_stands_in_for_its_actions_key_and_the_old_one_no_longer_does()
    {
        using var rig = new TownRig(0);
        rig.RunToPlay();
        var input = (ScriptedInput)rig.Game.Services.Input;
        var settings = FuseTown.Host.Settings.SettingsService.For(rig.Host).Settings;
        settings.Pad.Set(InputAction.Use, GamepadButton.LeftShoulder);
        settings.Bindings.Set(InputAction.Use, Key.K);
        input.Gamepad("Test Pad");
        rig.Headless.RunFrames(3);
        var state = rig.Host.GetService<IInput>()!.State;

        input.PadDown(GamepadButton.B);
        rig.Headless.RunFrames(2);
        Assert.False(state.IsDown(Key.K), "B still uses");
        Assert.False(state.IsDown(Key.E));

        input.PadDown(GamepadButton.LeftShoulder);
        rig.Headless.RunFrames(2);
        Assert.True(state.IsDown(Key.K), "LB does not stand in for the use key");
    }

    /// <summary>
    /// Three frames let the tap be seen and acted on; settle adds running time for panels that need
    /// longer to open or close.
    /// </summary>
    private static void Tap(GameTestHost game, ScriptedInput input, GamepadButton b, double settle = 0)
    {
        input.PadTap(b);
        game.Headless.RunFrames(3);
        if (settle > 0)
        {
            game.Headless.RunFor(settle);
        }
    }

    /// <summary>Steps the D-pad towards the widget until it has the focus, as a player would: the nearer way first, the other way where that comes back round.</summary>
    private static void Walk(GameTestHost game, ScriptedInput input, GamepadNavigator nav, string path)
    {
        var target = game.Headless.Find(path);
        var seen = new HashSet<SceneObjectKey>();
        var trail = new List<string>();
        for (int step = 0; step < 40 && !ReferenceEquals(nav.Focused, target); step++)
        {
            trail.Add(nav.Focused?.Path ?? "-");
            if (nav.Focused == null)
            {
                Tap(game, input, GamepadButton.DPadDown);
                continue;
            }

            var tree = game.Host.GetService<UiEventSystem>()!.Tree;
            var d = tree.Nodes[tree.IndexOf(target)].ScreenCenter - tree.Nodes[tree.IndexOf(nav.Focused)].ScreenCenter;
            bool across = MathF.Abs(d.X) > MathF.Abs(d.Y);

            // Back somewhere already passed: the other way round this time.
            if (!seen.Add(new SceneObjectKey(nav.Focused)))
            {
                across = !across;
            }

            var vertical = d.Y >= 0 ? GamepadButton.DPadDown : GamepadButton.DPadUp;

            // Left and right step a slider, so a player leaves one downwards to go across.
            Tap(game, input, across && nav.Focused.GetComponent<Slider>() != null ? GamepadButton.DPadDown : across ? (d.X > 0 ? GamepadButton.DPadRight : GamepadButton.DPadLeft) : vertical);
        }

        Assert.True(ReferenceEquals(nav.Focused, target), $"the D-pad never reached {path}; it stopped at {nav.Focused?.Path ?? "nothing"} " + string.Join(" > ", trail));
    }

    /// <summary>
    /// A record struct compares by its field, so the set finds a widget again although a new key is
    /// made at each step.
    /// </summary>
    private readonly record struct SceneObjectKey(FuseTown.Host.Objects.SceneObject Object);

    /// <summary>
    /// A acts on whatever has the focus, so the walk must end on the widget first; Walk fails the
    /// test if it does not.
    /// </summary>
    private static void Press(GameTestHost game, ScriptedInput input, GamepadNavigator nav, string path, double settle = 0)
    {
        Walk(game, input, nav, path);
        Tap(game, input, GamepadButton.A, settle);
    }
}
