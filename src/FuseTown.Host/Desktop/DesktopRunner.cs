using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using FuseTown.Host.Android;
using FuseTown.Host.Audio;
using FuseTown.Host.Desktop.Fonts;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using Color = FuseTown.Host.Objects.Color;
using FuseTown.Host.Platform;
using FuseTown.Host.Scenes;
using FuseTown.Host.Settings;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Desktop;

// The class, not the folder's namespace of the same name.
using Platform = FuseTown.Host.Platform.Platform;

/// <summary>
/// Runs a host in a window: the frame loop on raylib's clock (one frame's time capped, paced by
/// <see cref="FramePacer"/>), keyboard and
/// mouse into the input service, the 3D renderer, the canvases, the test ads, notices, the F3 overlay,
/// screenshots (F12, or once at a set time), full screen (F11 or Alt+Enter), and the sound device.
/// </summary>
public static class DesktopRunner
{
    /// <summary>
    /// Whether a window can open here. raylib crashes the process when there is no display, so the
    /// executable asks first and prints the reason instead.
    /// </summary>
    public static bool DisplayAvailable(out string reason) => DesktopWindow.DisplayAvailable(out reason);

    /// <summary>Opens the window and runs frames until the game quits or the window is closed. Returns the exit code.</summary>
    public static int Run(GameHost host, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        if (!DisplayAvailable(out var why))
        {
            Log.Error(why);
            return 5;
        }

        // Read before the window opens: its size, place, smoothing and pacing are the player's.
        var settings = host.GetService<SettingsService>()?.Settings;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibLog.Route();
        // Left to itself, raylib stops inside EndDrawing while the window is minimised and clears the state
        // before the game can see it, so minimising would never pause; the loop runs on, slowly, instead.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (options.Antialiasing || settings?.Antialiasing == true)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        // A replay opens at the size it was recorded at: the interface was laid out for that size.
        int width = options.Replay != null ? options.Width : settings?.WindowWidth ?? options.Width;
        int height = options.Replay != null ? options.Height : settings?.WindowHeight ?? options.Height;

        // Opening the window is the X server's and GL's own work (about 100 ms), and neither the sound
        // device nor the start-up scene needs it: both are made beside it, and the session waits for them
        // before anything else touches the host.
        var early = StartEarly(host, options, width, height);

        // The font atlases are rasterised on workers too (no GL either); only their upload waits for the window.
        var regular = new FontFace("Inter Regular", LoadFont(FontSource.RegularAsset));
        var bold = new FontFace("Inter Bold", LoadFont(FontSource.BoldAsset));
        DesktopWindow.OpenWithoutRaylibShots(width, height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no OpenGL 3.3 context?).");
            early?.Wait();
            regular.Dispose();
            bold.Dispose();
            return 5;
        }

        DesktopWindow.SetIcon();
        Raylib.SetWindowMinSize(GameSettings.MinWindowWidth, GameSettings.MinWindowHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        FramePacing.TargetFps = options.TargetFps == 0 || settings == null ? options.TargetFps : settings.TargetFps;
        if (settings != null)
        {
            DesktopWindow.RestorePlacement(settings);
        }

        try
        {
            using var session = new Session(host, options, early, regular, bold);
            session.Loop();
        }
        finally
        {
            Raylib.CloseWindow();
        }

        return 0;
    }

    private static byte[]? LoadFont(string asset)
    {
        try
        {
            return FontSource.Get(asset);
        }
        catch (FontSourceException e)
        {
            Log.Error($"The game's font {asset} is not available ({e.Message}); text uses raylib's built-in font.");
            return null;
        }
    }

    private static Task? StartEarly(GameHost host, DesktopOptions options, int width, int height)
    {
        if (options.StartScene == null)
        {
            return null;
        }

        // The scene's layout sees the size the window opens at; the first frame reads the real one.
        ScreenState.For(host).SetSize(width, height);
        return Task.Factory.StartNew(
            () =>
            {
                AudioService.For(host).Output = new RaylibAudioOutput(() => host.Clock.RealTime);
                host.LoadScene(options.StartScene);
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
    }

    /// <summary>Everything that lives as long as the window.</summary>
    private sealed class Session : IDisposable
    {
        private const int MinimizedFrameMilliseconds = 100;
        private readonly GameHost _host;
        private readonly DesktopOptions _options;
        private readonly Painter _painter = new();
        private readonly TextPainter _text;
        private readonly UiPainter _ui;
        private readonly AdPainter _ads;
        private readonly DebugOverlay _overlay;
        private readonly RaylibInput _input;
        private readonly QuickClicks _quick = new(X11ButtonWatch.TryOpen());
        private readonly UiTree _tree = new();
        private readonly UiDump? _dump = UiDump.FromEnvironment();
        private readonly ISceneRenderer? _renderer;
        private readonly ReplayWindow? _replay;
        private readonly string _dataDir;
        private string? _sceneName;
        private SceneObject? _sceneToken;
        private bool _screenshotTaken;
        private bool _firstFrameShown;
        private bool _screenshotNow;
        private int _overlayToggles;
        private bool _cursorLocked;
        private bool _minimized;
        private readonly SettingsService? _settings;
        private readonly PointerCapture? _capture;
        private readonly WindowFocus _focus;
        private int _settingsSeen = -1;
        private (int X, int Y, int W, int H)? _placement;
        private readonly HashSet<string> _drawFaults = new(StringComparer.Ordinal);
        private readonly FramePacer _pacer = new();

        public Session(GameHost host, DesktopOptions options, Task? early, FontFace regular, FontFace bold)
        {
            // The sound device and the start-up scene, made while the window opened; a broken scene throws here as it did when built here.
            early?.GetAwaiter().GetResult();
            _host = host;
            _options = options;
            host.Clock.MaxFrameDelta = options.MaxFrameSeconds;
            _dataDir = options.DataDir ?? DataDirectory.Resolve();
            _text = new TextPainter(_painter, regular, bold);
            _ui = new UiPainter(_painter, _text);
            _ads = new AdPainter(_painter, _text, host);
            _overlay = new DebugOverlay(_painter, _text) { Visible = options.ShowOverlay };
            _input = InstallInput();
            _input.SwallowsPress = _ads.OnBanner;
            _input.Quick = _quick;
            _settings = host.GetService<SettingsService>();
            _capture = host.GetService<PointerCapture>();
            _focus = WindowFocus.For(host);

            // Added after the stores, so shut down before them: the window's place is kept while the
            // preference store still takes it, however the game ends (its own quit or the window closed).
            host.AddService(new PlacementOnQuit(this));

            // Share copies through the window itself, so no outside tool is needed; read back, so a
            // clipboard that refused the text is not reported as copied.
            Clipboard.WindowCopy = static text =>
            {
                Raylib.SetClipboardText(text);
                return string.Equals(Raylib.GetClipboardText_(), text, StringComparison.Ordinal);
            };
            if (early == null)
            {
                AudioService.For(host).Output = new RaylibAudioOutput(() => host.Clock.RealTime);
            }

            _renderer = MakeRenderer();
            options.Observer?.WindowOpened(host, _renderer);
            _replay = options.Replay is { } played ? new ReplayWindow(host, played) : null;
            UpdateScreenSize();
        }

        /// <summary>How long a player waits for the first picture: from the process's start to the first frame on screen.</summary>
        private void LogStartTime()
        {
            using var self = Process.GetCurrentProcess();
            // Both times are local, so the difference is the true elapsed time without a
            // conversion.
            double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
            Log.Info($"First frame of \"{_host.ActiveSceneName}\" shown {ms:0} ms after the process started.");
        }

        public void Loop()
        {
            bool first = true;
            var frameWatch = new Stopwatch();
            _pacer.Start();
            while (!_host.HasQuit)
            {
                if (Raylib.WindowShouldClose())
                {
                    Log.Info("The window was closed.");
                    break;
                }

                // The host's clock caps the frame time (MaxFrameSeconds).
                // Rounded to a tenth of a millisecond, which a replay keeps in a byte or two.
                float dt = first ? 1f / Math.Max(_options.TargetFps, 1) : Replay.ReplayDelta.Round(Raylib.GetFrameTime());
                first = false;
                frameWatch.Restart();
                var parts = _options.Observer?.BeginFrame(_host) ?? FrameParts.All;

                UpdateScreenSize();
                int w = Raylib.GetScreenWidth();
                int h = Raylib.GetScreenHeight();
                ApplySettings();
                WatchWindow();
                if (_replay != null)
                {
                    // The game reads the recording, never the devices; the window keys still work.
                    _input.Poll();
                    HandleWindowKeys();
                    if (!_replay.Update(dt, _input.Pressed))
                    {
                        break;
                    }

                    if (_replay.Ended && _options.QuitAfter != null)
                    {
                        Log.Info("The replay has ended; quitting as asked (--quit-after).");
                        break;
                    }
                }
                else if ((parts & FrameParts.Logic) != 0)
                {
                    _input.Poll();
                    HandleWindowKeys();
                    _quick.Update();
                    if (!_host.RunOneFrame(dt))
                    {
                        break;
                    }
                }

                CheckSceneChange();
                if (_replay == null)
                {
                    ApplyCursorLock();
                }
                else if (_renderer is Rendering.RaylibSceneRenderer scene)
                {
                    scene.ViewOverride = _replay.FreeView;
                }
                DrawFrame(w, h, _minimized ? parts & ~FrameParts.World : parts);
                _dump?.AfterFrame(_host, _tree, _ads.OnBanner, _ads.FullWindowAdOpen ? AdPainter.CloseButton(w, h).Center : null);
                _overlay.Record(float.IsFinite(dt) ? Math.Clamp(dt, 0f, _host.Clock.MaxFrameDelta) : 0f, (float)frameWatch.Elapsed.TotalSeconds);
                _options.Observer?.BeforeSwap(_host);
                _pacer.BeforeSwap();
                Raylib.EndDrawing();
                _pacer.AfterSwap();
                _options.Observer?.AfterSwap(_host);
                if (_minimized)
                {
                    // Nobody sees a minimised window: a few frames a second keep the game and its sound going.
                    Thread.Sleep(MinimizedFrameMilliseconds);
                }

                if (!_firstFrameShown)
                {
                    _firstFrameShown = true;
                    LogStartTime();
                }

                if (_replay == null && _options.QuitAfter is { } q && _host.Clock.RealTime >= q)
                {
                    Log.Info($"Quitting after {q} s as asked.");
                    break;
                }
            }

            _host.Quit();
        }

        /// <summary>Settings a screen changed take effect at once (frame cap, volume, full screen).</summary>
        private void ApplySettings()
        {
            // The version number makes this cheap to call every frame: nothing happens until it
            // differs from the one last applied.
            if (_settings == null || _settings.Version == _settingsSeen)
            {
                return;
            }

            _settingsSeen = _settings.Version;
            var s = _settings.Settings;
            if (_options.TargetFps != 0)
            {
                FramePacing.TargetFps = s.TargetFps;
            }

            Raylib.SetMasterVolume(s.MasterVolume);
            // The call below only toggles, so it may run only when window and setting disagree;
            // otherwise each settings change would flip full screen.
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != s.Fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
            }
        }

        /// <summary>Focus and minimise go to the game (it pauses); the window's place is noted for the next start.</summary>
        private void WatchWindow()
        {
            bool minimized = Raylib.IsWindowMinimized();
            if (minimized != _minimized)
            {
                _minimized = minimized;
                Log.Info(minimized ? "The window is minimised." : "The window is restored.");
            }

            if (_replay == null)
            {
                _focus.Report(Raylib.IsWindowFocused() && !minimized);
            }
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !minimized && !Raylib.IsWindowMaximized())
            {
                var p = Raylib.GetWindowPosition();
                _placement = ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }
        }

        private void KeepPlacement()
        {
            // Nothing is written when the window was never in its ordinary state, so the earlier
            // saved place stays.
            if (_settings == null || _placement is not { } p)
            {
                return;
            }

            var s = _settings.Settings;
            s.WindowX = p.X;
            s.WindowY = p.Y;
            s.WindowWidth = Math.Max(p.W, GameSettings.MinWindowWidth);
            s.WindowHeight = Math.Max(p.H, GameSettings.MinWindowHeight);
            _settings.Changed();
        }

        /// <summary>Keeps the window's place when the host shuts down.</summary>
        private sealed class PlacementOnQuit(Session session) : IHostService
        {
            public void Shutdown(GameHost host) => session.KeepPlacement();
        }

        public void Dispose()
        {
            if (!_host.HasQuit)
            {
                _host.Quit();
            }

            try
            {
                _renderer?.Unload();
            }
#pragma warning disable CA1031 // a failing renderer must not keep the window from closing
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error($"{e.GetType().Name} while unloading the renderer: {e.Message}");
            }

            _text.Dispose();
            _painter.Dispose();
            _quick.Dispose();
            ScreenState.For(_host).SetSize(ScreenState.DefaultWidth, ScreenState.DefaultHeight);
            Clipboard.WindowCopy = null;
        }

        /// <summary>The window's input: the one the host was set up with, or a new one when it has none.</summary>
        private RaylibInput InstallInput()
        {
            var existing = _host.GetService<IInput>();
            if (existing is Replay.ReplayInput)
            {
                // A replay's game reads the recording; this one only serves the window's own keys.
                return new RaylibInput();
            }

            if (existing is RaylibInput mine)
            {
                if (_host.GetService<UiEventSystem>() == null)
                {
                    UiEventSystem.Install(_host, mine);
                }

                return mine;
            }

            var input = new RaylibInput();
            if (existing != null)
            {
                // Set up for a script: the window's devices would never reach the game.
                Log.Warning($"The host reads input from {existing.GetType().Name}, not the window; pass a RaylibInput to HostSetup.InstallServices.");
                return input;
            }

            if (_host.GetService<UiEventSystem>() == null)
            {
                UiEventSystem.Install(_host, input);
            }
            else
            {
                _host.AddService(input);
            }

            return input;
        }

        private static ISceneRenderer? MakeRenderer()
        {
            try
            {
                return new Rendering.RaylibSceneRenderer();
            }
#pragma warning disable CA1031 // without a renderer the interface still draws
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error($"The 3D renderer could not start ({e.GetType().Name}: {e.Message}); only the interface is drawn.");
                return null;
            }
        }

        /// <summary>Locked hides the pointer and keeps it in the window (only its motion counts); the others show it.</summary>
        private void ApplyCursorLock()
        {
            // The game's lock mode or the pointer capture can ask for the lock, but a full-window
            // ad overrides both so the player can reach its close button. When the ad goes, the
            // lock returns by itself in the next check.
            bool locked = (PlatformState.For(_host).CursorLockMode == CursorLockMode.Locked || _capture?.Captured == true) && !_ads.FullWindowAdOpen;
            if (locked == _cursorLocked)
            {
                return;
            }

            _cursorLocked = locked;

            // Hiding or showing the pointer moves it; that jump is not the player looking.
            _input.IgnoreNextMotion();
            if (locked)
            {
                Raylib.DisableCursor();
            }
            else
            {
                Raylib.EnableCursor();
            }
        }

        private void HandleWindowKeys()
        {
            bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            if (_input.Pressed(KeyboardKey.F11) || (alt && _input.Pressed(KeyboardKey.Enter)))
            {
                if (_settings != null)
                {
                    // Through the setting, so the settings panel shows it and the next start keeps it.
                    _settings.Settings.Fullscreen = !_settings.Settings.Fullscreen;
                    _settings.Changed();
                }
                else
                {
                    Raylib.ToggleBorderlessWindowed();
                }
            }

            if (_input.Pressed(KeyboardKey.F3))
            {
                _overlay.Toggle();
                _overlayToggles++;
                Log.Info($"F3: the overlay is {(_overlay.Visible ? "shown" : "hidden")} (press {_overlayToggles}).");
            }

            if (_input.Pressed(KeyboardKey.F12))
            {
                _screenshotNow = true;
            }

            if (_input.Pressed(KeyboardKey.F8))
            {
                BugReportRequests.For(_host).Ask("F8");
            }
        }

        private void UpdateScreenSize()
        {
            // A replay sets the recorded size itself, frame by frame.
            if (_replay == null)
            {
                ScreenState.For(_host).SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }
        }

        private void CheckSceneChange()
        {
            SceneObject? token = null;
            var roots = _host.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                if (!roots[i].IsPersistent && !roots[i].IsDestroyed)
                {
                    token = roots[i];
                    break;
                }
            }

            // Both the name and the first scene root must match. Reloading the same scene keeps
            // the name but brings a new root object, and that alone counts as a change.
            if (_host.ActiveSceneName == _sceneName && ReferenceEquals(token, _sceneToken))
            {
                return;
            }

            // Stored before the renderer is called, so a renderer that throws is told once per
            // change and not again in every frame.
            _sceneName = _host.ActiveSceneName;
            _sceneToken = token;
            try
            {
                _renderer?.OnSceneChanged(_host);
            }
#pragma warning disable CA1031 // a failing renderer is logged; the game goes on
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error($"{e.GetType().Name} in the renderer's scene change: {e.Message}");
            }
        }

        private void DrawFrame(int w, int h, FrameParts parts)
        {
            double now = _host.Clock.RealTime;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(29, 43, 83, 255));
            if (_renderer != null && (parts & FrameParts.World) != 0)
            {
                try
                {
                    _renderer.DrawWorld(_host, w, h);
                }
#pragma warning disable CA1031 // a failing renderer is logged; the interface still draws
                catch (Exception e)
#pragma warning restore CA1031
                {
                    Log.Error($"{e.GetType().Name} in the renderer: {e.Message}");
                }
            }

            if ((parts & FrameParts.Interface) == 0)
            {
                return;
            }

            _painter.Reference = (parts & FrameParts.InterfaceReference) != 0;
            _painter.Begin();
            try
            {
                _tree.Build(_host, w, h);
                _ui.Draw(_tree, now);
                DrawFocusRing();
                _ads.Draw(w, h, now);
                DrawToast(w, h, now);
                _overlay.Draw(_host, Raylib.GetFPS(), now);
                _replay?.Draw(_painter, _text, w, h);
            }
#pragma warning disable CA1031 // a widget that cannot be drawn is reported once; the game goes on
            catch (Exception e)
#pragma warning restore CA1031
            {
                if (_drawFaults.Add(e.GetType().Name + e.Message))
                {
                    Log.Error($"{e.GetType().Name} while drawing the interface: {e.Message}");
                }
            }

            _painter.End();

            if (_options.BugReport is { } report && BugReportRequests.For(_host).Take() is { } how)
            {
                report(how, ScreenCapture.Png(), $"GL renderer {GlFacts.Describe()}, window {w}x{h}{(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? " full screen" : string.Empty)}, monitor {Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor())}x{Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor())}");
            }

            if (_screenshotNow)
            {
                _screenshotNow = false;
                ScreenCapture.Save(ScreenCapture.NextPath(_dataDir));
            }

            if (!_screenshotTaken && _options.ScreenshotAfter is { } at && _options.ScreenshotPath is { } path && now >= at)
            {
                _screenshotTaken = true;
                ScreenCapture.Save(path);
            }
        }

        /// <summary>A sunny ring around the widget the gamepad or the arrows have focused.</summary>
        private void DrawFocusRing()
        {
            // No ring without a visible focus, or when the focused widget is not in this frame's
            // tree (an index below 0).
            if (_host.GetService<UiEventSystem>()?.Navigator is not { FocusVisible: true, Focused: { } focused } || _tree.IndexOf(focused) is var i && i < 0)
            {
                return;
            }

            var n = _tree.Nodes[i];
            var a = System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, n.ToScreen);
            var b = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(n.Width, n.Height), n.ToScreen);
            // Sorting the two transformed corners keeps width and height positive when the
            // transform mirrors the widget.
            var min = System.Numerics.Vector2.Min(a, b);
            var max = System.Numerics.Vector2.Max(a, b);
            float grow = 7f * n.PixelScale;
            _painter.Transform = System.Numerics.Matrix3x2.Identity;
            _painter.Alpha = 1f;
            float h = max.Y - min.Y + (2 * grow);
            // At pixel scale 1 a 200 by 60 widget gets a ring of 214 by 74, and the corner radius
            // is the smaller of 37 and 34, so 34. Small widgets get fully rounded ends.
            _painter.RoundedBorder(min.X - grow, min.Y - grow, max.X - min.X + (2 * grow), h, Math.Min(h * 0.5f, 34f * n.PixelScale), 5f * n.PixelScale, Palette.SunnyYellow);
        }

        private void DrawToast(int w, int h, double now)
        {
            float alpha = Toast.Opacity(now);
            if (alpha <= 0 || Toast.Text is not { } text)
            {
                return;
            }

            // Sized like the screen's interface, so it fits below the screen's bottom row.
            float s = AdPainter.ScaleFor(w, h);
            var canvases = ScreenState.For(_host).Canvases;
            for (int i = 0; i < canvases.Count; i++)
            {
                if (canvases[i].IsActiveAndEnabled && canvases[i].IsRoot)
                {
                    s = canvases[i].ScaleFor(w, h);
                    break;
                }
            }

            _painter.Transform = System.Numerics.Matrix3x2.Identity;
            _painter.Alpha = alpha;
            var at = ToastLayout.For(w, h, _text.Measure(text, 0, text.Length, 26 * s, true) / MathF.Max(_painter.Scale, 1e-3f), s, _ads.BannerRects);
            float x = at.X;
            float y = at.Y;
            float tw = at.Width;
            float th = at.Height;
            _painter.SoftShadow(x, y + (6 * s), tw, th, th * 0.5f, 16 * s, new Color(0, 0, 0, 0.3f));
            _painter.RoundedRect(x, y, tw, th, th * 0.5f, Palette.NightNavy);
            _text.Draw(text, x, y, tw, th, 26 * s, true, TextAnchor.MiddleCenter, false, true, 1, Palette.Cream, 0, default, false);
            _painter.Alpha = 1f;
        }
    }
}
