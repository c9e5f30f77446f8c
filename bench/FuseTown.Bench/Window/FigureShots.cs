/*
 * Takes a fixed plan of pictures of one bystander and measures how much the renderer's distance
 * detail alters them. WindowOpened fills the plan; BeginFrame waits for play, picks the figure,
 * then places the camera for the current step; BeforeSwap counts frames, captures the third and
 * moves to the next step. The two share _step, so a picture is filed under the step whose view was
 * set. After the last step the renderer is put back and the host is asked to quit.
 */
using System.Globalization;
using System.Numerics;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Desktop;
using FuseTown.Host.Desktop.Rendering;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Bench;

/// <summary>
/// Pictures of one bystander from a few distances (--figure-shots DIR in the game window pass, with
/// --level): once play has begun the game stands still and the view is put in front of the level's
/// first bystander at each distance and at steps of a walk away from it, drawn with distance detail
/// and without. DIR/figure-shots.jsonl says how many pixels differ; DIR holds the pictures.
/// </summary>
internal sealed class FigureShots(string dir) : IFrameObserver
{
    private static readonly float[] Distances = [5f, 15f, 40f];

    private readonly List<(float Distance, bool Detail, string Name)> _plan = [];
    private RaylibSceneRenderer? _renderer;
    private SceneObject? _figure;
    private Vector3 _away;
    private byte[]? _without;
    private int _step = -1;
    private int _frames;
    private bool _begun;

    public bool Uncapped => false;

    public void WindowOpened(GameHost host, ISceneRenderer? renderer)
    {
        _renderer = renderer as RaylibSceneRenderer;
        Directory.CreateDirectory(dir);
        foreach (float d in Distances)
        {
            // The plain picture must come straight before its detailed twin: BeforeSwap keeps only
            // the latest one in _without and compares the next against it.
            _plan.Add((d, false, FormattableString.Invariant($"figure-{d:0}m-without-detail")));
            _plan.Add((d, true, FormattableString.Invariant($"figure-{d:0}m-with-detail")));
        }

        // A walk away through the detail bands, a pace at a time.
        for (float d = 20f; d <= 80f; d += 0.7f)
        {
            _plan.Add((d, true, FormattableString.Invariant($"walk-{d:00.0}m")));
        }
    }

    public FrameParts BeginFrame(GameHost host)
    {
        if (!_begun)
        {
            // Pick comes last because it sets _figure and _away; while it finds no one, the game
            // plays on and the search is repeated next frame.
            if (host.ActiveSceneName == "GamePlay" && GamePlayHandler.instance.Exists() && GamePlayHandler.instance!.Player is { ActiveInHierarchy: true } player
                && host.Clock.RealTime > 0 && Pick(player.Transform.Position))
            {
                _begun = true;
                _step = 0;
                _frames = 0;
            }

            return FrameParts.All;
        }

        if (_step >= _plan.Count || _renderer == null || _figure == null)
        {
            return FrameParts.All;
        }

        var (d, detail, _) = _plan[_step];
        var target = _figure.Transform.Position + new Vector3(0, 1.1f, 0);
        // _away is a horizontal unit vector, so d is the distance along the ground. The eye sits
        // 0.5 above the target: at d = 5 look.Y is about -0.1, which the minus sign below turns
        // into a downward pitch of about 0.1 radians.
        var eye = target + (_away * d) + new Vector3(0, 0.5f, 0);
        var look = Vector3.Normalize(target - eye);
        float yaw = MathF.Atan2(look.X, look.Z);
        float pitch = -MathF.Asin(look.Y);
        _renderer.ViewOverride = (eye, Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0));
        _renderer.DistanceDetail = detail;
        return FrameParts.World;
    }

    public void BeforeSwap(GameHost host)
    {
        // The first two frames of a step pass without a capture. For step 0 the first of them is
        // the full game frame in which _begun was set, before any view override.
        if (!_begun || _step < 0 || _step >= _plan.Count || ++_frames < 3)
        {
            return;
        }

        var (d, detail, name) = _plan[_step];
        var pixels = ScreenCapture.ReadPixels(out int w, out int h);
        // Walk pictures are thinned to about one per 5 m: near 24.9 m the remainder is 48 or 49
        // and the picture is skipped, near 25.6 m it is about 6 and the picture is kept.
        if (!name.StartsWith("walk-", StringComparison.Ordinal) || (int)(d * 10) % 50 < 7)
        {
            ScreenCapture.Save(Path.Combine(dir, name + ".png"));
        }

        if (!detail)
        {
            _without = pixels;
        }
        else if (_without != null && !name.StartsWith("walk-", StringComparison.Ordinal))
        {
            int over = 0;
            int max = 0;
            for (int p = 0; p < w * h; p++)
            {
                int worst = 0;
                for (int c = 0; c < 3; c++)
                {
                    // A pixel is judged by its worst channel of the first three; the fourth byte
                    // is skipped.
                    worst = Math.Max(worst, Math.Abs(pixels[(p * 4) + c] - _without[(p * 4) + c]));
                }

                max = Math.Max(max, worst);
                over += worst > 3 ? 1 : 0;
            }

            File.AppendAllText(Path.Combine(dir, "figure-shots.jsonl"), string.Create(CultureInfo.InvariantCulture, $"{{\"distance_m\":{d},\"pixels_over_tolerance\":{over},\"max_channel_diff\":{max}}}\n"));
        }

        _frames = 0;
        if (++_step == _plan.Count)
        {
            _renderer!.ViewOverride = null;
            _renderer.DistanceDetail = true;
            Log.Info($"Figure shots: written to {dir}.");
            host.RequestQuit();
        }
    }

    public void AfterSwap(GameHost host)
    {
    }

    /// <summary>The level's bystander nearest the player; the view backs away from it towards the player.</summary>
    private bool Pick(Vector3 from)
    {
        var setup = GamePlayHandler.instance!;
        float best = float.MaxValue;
        foreach (var level in setup.level)
        {
            foreach (var person in level.Crowd)
            {
                if (person.Exists() && person.ActiveInHierarchy && person.GetComponent<Crowd>() != null)
                {
                    float dist = Vector3.Distance(person.Transform.Position, from);
                    if (dist < best)
                    {
                        best = dist;
                        _figure = person;
                    }
                }
            }
        }

        if (_figure == null)
        {
            return false;
        }

        var away = from - _figure.Transform.Position;
        away.Y = 0;
        // Less than 0.01 apart on the ground gives no usable direction, and normalizing a zero
        // vector would yield NaN, so +Z stands in.
        _away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitZ;
        return true;
    }
}
