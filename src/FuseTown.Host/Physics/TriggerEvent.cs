namespace FuseTown.Host.Physics;

/// <summary>One enter or exit, delivered after the step that found it.</summary>
internal readonly struct TriggerEvent(ColliderPair pair, bool enter) : IComparable<TriggerEvent>
{
    public ColliderPair Pair { get; } = pair;

    public bool Enter { get; } = enter;

    // Exits before enters, then by the volumes' ids: the same order on every run.
    public int CompareTo(TriggerEvent other)
    {
        if (Enter != other.Enter)
        {
            return Enter ? 1 : -1;
        }

        int c = Pair.A.Id.CompareTo(other.Pair.A.Id);
        return c != 0 ? c : Pair.B.Id.CompareTo(other.Pair.B.Id);
    }
}
