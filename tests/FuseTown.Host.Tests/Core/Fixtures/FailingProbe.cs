/*
 * Raises its counters before the check that may throw, so a start or frame that fails is still
 * recorded as run. With the default `failIn`, creation and start succeed and each frame throws; a
 * name that matches no hook turns the failures off.
 */
using FuseTown.Host.Objects;
namespace FuseTown.Host.Tests.Core;

/// <summary>Throws from the hook named in <see cref="failIn"/> and counts the hooks that ran.</summary>
public class FailingProbe : Component
{
    public string failIn = "frame";
    public int frames;
    public bool started;

    public override void OnCreate() => FailIf("create");

    public override void OnStart()
    {
        started = true;
        FailIf("start");
    }

    public override void OnFrame()
    {
        frames++;
        FailIf("frame");
    }

    public override void OnDestroyed() => FailIf("destroy");

    private void FailIf(string hook)
    {
        if (failIn == hook)
        {
            throw new InvalidOperationException("fuse went out in " + hook);
        }
    }
}
