using FuseTown.Host.Objects;
namespace FuseTown.Host.Tweens;

/// <summary>
/// A started tween, for setting it up fluently right after starting it and for stopping it.
/// A handle of a tween that is over does nothing.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenState? _state;
    private readonly int _id;

    internal TweenHandle(TweenState state)
    {
        _state = state;
        _id = state.Id;
    }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Live != null;

    private TweenState? Live => _state != null && _state.Id == _id && _state.Alive ? _state : null;

    public TweenHandle SetEase(Ease ease)
    {
        if (Live is { } s)
        {
            s.Ease = ease;
        }

        return this;
    }

    /// <summary>Number of rounds (-1 for endless) and how each round begins.</summary>
    public TweenHandle SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live is { } s)
        {
            s.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            s.LoopType = loopType;
        }

        return this;
    }

    /// <summary>Runs on real (unscaled) time, so it plays on while the game is paused.</summary>
    public TweenHandle SetRealTime(bool realTime = true)
    {
        if (Live is { } s)
        {
            s.RealTime = realTime;
        }

        return this;
    }

    /// <summary>Seconds to wait before the tween starts; its start value is taken when it starts.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { } s)
        {
            s.Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        }

        return this;
    }

    /// <summary>Runs once the end value is applied. Not called when the tween is killed or its target destroyed.</summary>
    public TweenHandle OnComplete(Action? callback)
    {
        if (Live is { } s)
        {
            s.Completed = callback;
        }

        return this;
    }

    /// <summary>Ends the tween with the object: once it is destroyed the tween stops without completing.</summary>
    public TweenHandle SetLink(SceneObject? owner)
    {
        if (Live is { } s)
        {
            s.Link = owner;
        }

        return this;
    }

    /// <summary>Stops the tween where it is, without its completion callback.</summary>
    public void Kill()
    {
        if (Live is { } s)
        {
            TweenRunner.Retire(s);
        }
    }

    public bool Equals(TweenHandle other) => ReferenceEquals(_state, other._state) && _id == other._id;

    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(_state, _id);

    public static bool operator ==(TweenHandle left, TweenHandle right) => left.Equals(right);

    public static bool operator !=(TweenHandle left, TweenHandle right) => !left.Equals(right);
}
