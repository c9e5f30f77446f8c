/*
 * Holds the data of one tween: its target, start and end values, timing and shake points. The
 * tween's kind decides which of these fields are used. Tween fills in the target and end value
 * after renting, TweenHandle changes the options, and TweenRunner captures the start value and
 * moves the tween along. The same object serves many tweens in turn, so a reference to it is only
 * meaningful together with the id it had when taken.
 */
using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Tweens;

/// <summary>One running tween. Pooled by the runner; handles tell reuse apart by <see cref="Id"/>.</summary>
internal sealed class TweenState
{
    public enum TweenKind
    {
        Scale,
        LocalRotation,
        PunchRotation,
        ShakeScale,
        Float,
        Fill,
    }

    /// <summary>
    /// Raised by each Retire and left out of Clear; resetting it would let an old handle match a
    /// later tween.
    /// </summary>
    public int Id;
    public bool Alive;
    public bool Started;
    public TweenKind Kind;

    public Transform? Transform;
    public IFillAmount? FillTarget;
    public Func<float>? Getter;
    public Action<float>? Setter;
    public SceneObject? Link;
    public Action? Completed;

    public Vector3 From;
    /// <summary>
    /// The end scale for Scale, but the size of the swing in degrees for a punch and the strength
    /// per axis for a shake.
    /// </summary>
    public Vector3 To;
    public Quaternion FromRotation;
    public Quaternion ToRotation;
    public float FromValue;
    public float ToValue;

    public float Duration;
    public float Delay;
    public int Loops;
    public LoopType LoopType;
    public Ease Ease;
    public bool RealTime;
    public double BornGameTime;
    public double BornRealTime;

    // Punch and shake.
    public int Vibrato;
    public float Elasticity;
    public float Randomness;
    public bool FadeOut;
    public uint Seed;
    public Vector3[] ShakePoints = [];
    public int ShakePointCount;

    /// <summary>The object whose tweens <see cref="TweenRunner.Kill(object)"/> finds.</summary>
    public object? Target => (object?)Transform ?? (object?)FillTarget ?? Link;

    /// <summary>
    /// Also drops the references, so a pooled state does not keep its old target or callbacks in
    /// memory. ShakePoints stays for reuse.
    /// </summary>
    public void Clear()
    {
        Alive = false;
        Started = false;
        Transform = null;
        FillTarget = null;
        Getter = null;
        Setter = null;
        Link = null;
        Completed = null;
        From = To = Vector3.Zero;
        FromRotation = ToRotation = Quaternion.Identity;
        FromValue = ToValue = 0f;
        Duration = Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Easing.Default;
        RealTime = false;
        Vibrato = 0;
        Elasticity = 0f;
        Randomness = 0f;
        FadeOut = false;
        ShakePointCount = 0;
    }
}
