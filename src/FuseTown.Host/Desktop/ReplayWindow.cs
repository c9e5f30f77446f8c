using System.Globalization;
using System.Numerics;
using Raylib_cs;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;
using FuseTown.Host.Replay;
using FuseTown.Host.Ui;
using Color = FuseTown.Host.Objects.Color;

namespace FuseTown.Host.Desktop;

/// <summary>
/// A replay played in the window: Space plays and pauses, Right (or .) steps one frame, Up and Down set
/// the speed from 0.25x to 4x; while paused WASD, Q and E and the right mouse button move a free camera.
/// The game's own frames come from the replay, as many as the speed asks for each window frame.
/// </summary>
internal sealed class ReplayWindow(GameHost host, ReplayPlayer player)
{
    private static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    private const int MostFramesPerDraw = 16;
    private int _speed = 2;
    private double _owed;
    private bool _reported;
    private Vector3 _eye;
    private float _yaw;
    private float _pitch;
    private string _hud = string.Empty;
    private (long Frame, bool Paused, int Speed) _hudFor = (-1, false, 0);

    public bool Paused { get; private set; }

    public bool Ended => player.Finished;

    public ReplayPlayer Player => player;

    /// <summary>The free camera while paused, else null (the game's camera).</summary>
    public (Vector3 Position, Quaternion Rotation)? FreeView => Paused ? (_eye, MathX.Euler(_pitch, _yaw, 0f)) : null;

    /// <summary>Reads the replay's keys and runs the game frames this window frame owes; false once the game quit.</summary>
    /// <param name="pressed">Whether a key went down since the last window frame, quick taps included.</param>
    public bool Update(float realDelta, Func<KeyboardKey, bool> pressed)
    {
        bool step = false;
        if (pressed(KeyboardKey.Space))
        {
            SetPaused(!Paused);
        }

        if (pressed(KeyboardKey.Right) || pressed(KeyboardKey.Period))
        {
            SetPaused(true);
            step = true;
        }

        if (pressed(KeyboardKey.Up) || pressed(KeyboardKey.Equal) || pressed(KeyboardKey.KpAdd))
        {
            _speed = Math.Min(_speed + 1, Speeds.Length - 1);
        }

        if (pressed(KeyboardKey.Down) || pressed(KeyboardKey.Minus) || pressed(KeyboardKey.KpSubtract))
        {
            _speed = Math.Max(_speed - 1, 0);
        }

        if (Paused)
        {
            MoveFreeCamera(realDelta);
            _owed = 0;
            return !step || RunOne();
        }

        _owed += Math.Clamp(realDelta, 0f, 0.25f) * Speeds[_speed];
        for (int i = 0; i < MostFramesPerDraw && _owed > 0 && !player.Finished; i++)
        {
            if (!RunOne())
            {
                return false;
            }
        }

        return true;
    }

    private bool RunOne()
    {
        if (!player.BeginFrame(host, out float delta))
        {
            Report();
            return true;
        }

        _owed -= delta;
        if (!host.RunOneFrame(delta))
        {
            return false;
        }

        player.EndFrame();
        return true;
    }

    private void Report()
    {
        if (_reported)
        {
            return;
        }

        _reported = true;
        Paused = true;
        StartFreeCamera();
        Log.Info(player.FirstMismatch is { } m
            ? "Replay in the window: " + m.Describe() + "."
            : string.Create(CultureInfo.InvariantCulture, $"Replay in the window: all {player.Frame} frames played, {player.HashesChecked} hashes equal."));
    }

    private void SetPaused(bool paused)
    {
        if (paused && !Paused)
        {
            StartFreeCamera();
        }

        Paused = paused && !player.Finished || player.Finished;
    }

    private void StartFreeCamera()
    {
        if (host.GetService<RenderWorld>()?.MainCamera is { } cam)
        {
            _eye = cam.Position;
            var e = MathX.ToEuler(cam.Transform.Rotation);
            _pitch = e.X > 180f ? e.X - 360f : e.X;
            _yaw = e.Y;
        }
    }

    private void MoveFreeCamera(float dt)
    {
        dt = Math.Clamp(dt, 0f, 0.1f);
        if (Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right))
        {
            var d = Raylib.GetMouseDelta();
            _yaw += d.X * 0.2f;
            _pitch = Math.Clamp(_pitch + (d.Y * 0.2f), -89f, 89f);
        }

        var rotation = MathX.Euler(_pitch, _yaw, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var move = Vector3.Zero;
        move += Raylib.IsKeyDown(KeyboardKey.W) ? forward : Vector3.Zero;
        move -= Raylib.IsKeyDown(KeyboardKey.S) ? forward : Vector3.Zero;
        move += Raylib.IsKeyDown(KeyboardKey.D) ? right : Vector3.Zero;
        move -= Raylib.IsKeyDown(KeyboardKey.A) ? right : Vector3.Zero;
        move += Raylib.IsKeyDown(KeyboardKey.E) ? Vector3.UnitY : Vector3.Zero;
        move -= Raylib.IsKeyDown(KeyboardKey.Q) ? Vector3.UnitY : Vector3.Zero;
        float speed = Raylib.IsKeyDown(KeyboardKey.LeftShift) ? 24f : 8f;
        _eye += move * (speed * dt);
    }

    /// <summary>The replay's lines at the foot of the window: frame, time, speed, state and the check so far.</summary>
    public void Draw(Painter p, TextPainter text, int width, int height)
    {
        if (_hudFor != (player.Frame, Paused, _speed) || _hud.Length == 0)
        {
            _hudFor = (player.Frame, Paused, _speed);
            string state = player.Finished ? "END" : Paused ? "PAUSED" : "PLAYING";
            string check = player.FirstMismatch is { } m
                ? "DIFFERS at frame " + m.Frame.ToString(CultureInfo.InvariantCulture) + ": " + (m.Differences.Count > 0 ? m.Differences[0].Name : "?")
                : string.Create(CultureInfo.InvariantCulture, $"{player.HashesChecked} hashes equal");
            _hud = string.Create(CultureInfo.InvariantCulture,
                $"REPLAY  frame {player.Frame} / {player.TotalFrames}   {host.Clock.RealTime:0.00} s   {Speeds[_speed]:0.##}x   {state}   {check}\nSpace play/pause   Right step   Up/Down speed   paused: WASD Q E, right mouse to look");
        }

        p.Transform = Matrix3x2.Identity;
        p.Alpha = 1f;
        float w = Math.Min(width - 20, 980);
        bool bad = player.FirstMismatch != null;
        // At the bottom, clear of the HUD's coins, clock and pause button.
        float x = (width - w) * 0.5f;
        float y = height - 72;
        p.RoundedRect(x, y, w, 62, 10, bad ? new Color(0.55f, 0.08f, 0.12f, 0.88f) : new Color(0.06f, 0.09f, 0.2f, 0.82f));
        text.Draw(_hud, x + 12, y + 8, w - 24, 50, 17, false, TextAnchor.UpperLeft, false, false, 1.25f, Palette.Cream, 0, default, false);
    }
}
