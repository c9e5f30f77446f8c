using FuseTown.Host.Objects;

namespace FuseTown.Host.Time;

/// <summary>
/// A handle on a timed sequence; the sequence stops with its owner's object being switched off or destroyed.
/// The host reuses a finished sequence's slot, so an old handle simply reads as not running.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly SequenceState? _state;
    private readonly int _generation;

    internal Sequence(SequenceState state)
    {
        _state = state;
        _generation = state.Generation;
    }

    /// <summary>The component the sequence belongs to; null once it is over and its slot was reused.</summary>
    public Component? Owner => Current?.Owner;

    public bool IsRunning => Current is { Running: true };

    /// <summary>The sequence's slot while it still holds this sequence.</summary>
    internal SequenceState? Current => _state != null && _state.Generation == _generation ? _state : null;

    public static bool operator ==(Sequence left, Sequence right) => left.Equals(right);

    public static bool operator !=(Sequence left, Sequence right) => !left.Equals(right);

    public bool Equals(Sequence other) => ReferenceEquals(_state, other._state) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_state, _generation);
}
