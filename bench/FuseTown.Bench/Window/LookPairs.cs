using System.Diagnostics;
using System.Globalization;
using FuseTown.Host.Desktop;
using FuseTown.Host.Objects;

namespace FuseTown.Bench;

/// <summary>
/// For checking the interface's look on every screen (--look-pairs DIR in the game window pass, while
/// something outside drives the game): every couple of seconds the game stands still for three
/// frames, the interface drawn the old way (afresh through raylib's batch), then twice from the
/// widgets' kept triangles; the first and the last picture are compared pixel by pixel. Each pair's
/// figures go to DIR/pairs.jsonl and its pictures to DIR.
/// </summary>
internal sealed class LookPairs(string dir) : IFrameObserver
{
    private const double EverySeconds = 2.0;
    private const int Tolerance = 3;

    private readonly long _start = Stopwatch.GetTimestamp();
    private double _next = EverySeconds;
    private int _step;
    private int _pair;
    private byte[]? _before;

    public bool Uncapped => false;

    public void WindowOpened(GameHost host, ISceneRenderer? renderer) => Directory.CreateDirectory(dir);

    public FrameParts BeginFrame(GameHost host)
    {
        if (_step == 0 && Stopwatch.GetElapsedTime(_start).TotalSeconds >= _next)
        {
            _step = 1;
        }

        return _step switch
        {
            1 => FrameParts.World | FrameParts.Interface | FrameParts.InterfaceReference,
            2 or 3 => FrameParts.World | FrameParts.Interface,
            _ => FrameParts.All,
        };
    }

    public void BeforeSwap(GameHost host)
    {
        if (_step == 1)
        {
            _before = ScreenCapture.ReadPixels(out _, out _);
        }
        else if (_step == 3)
        {
            var after = ScreenCapture.ReadPixels(out int w, out int h);
            string name = FormattableString.Invariant($"{_pair:000}-{host.ActiveSceneName}");
            ScreenCapture.Save(Path.Combine(dir, name + ".png"));
            (int over, int max) = Compare(_before!, after, w * h);
            if (over > 0)
            {
                File.WriteAllBytes(Path.Combine(dir, name + "-before.rgba"), _before!);
            }

            File.AppendAllText(Path.Combine(dir, "pairs.jsonl"), string.Create(CultureInfo.InvariantCulture, $"{{\"pair\":{_pair},\"scene\":\"{host.ActiveSceneName}\",\"pixels_over_tolerance\":{over},\"max_channel_diff\":{max}}}\n"));
            _pair++;
        }
    }

    public void AfterSwap(GameHost host)
    {
        if (_step == 0)
        {
            return;
        }

        if (++_step > 3)
        {
            _step = 0;
            _next = Stopwatch.GetElapsedTime(_start).TotalSeconds + EverySeconds;
        }
    }

    private static (int Over, int Max) Compare(byte[] a, byte[] b, int pixels)
    {
        int over = 0;
        int max = 0;
        for (int p = 0; p < pixels; p++)
        {
            int worst = 0;
            for (int c = 0; c < 3; c++)
            {
                worst = Math.Max(worst, Math.Abs(a[(p * 4) + c] - b[(p * 4) + c]));
            }

            max = Math.Max(max, worst);
            over += worst > Tolerance ? 1 : 0;
        }

        return (over, max);
    }
}
