namespace FuseTown.Host.Objects;

/// <summary>While alive, a host is the running one of this thread or async flow; disposing puts the previous one back.</summary>
public readonly struct HostScope : IDisposable
{
    private readonly GameHost? _previous;

    internal HostScope(GameHost? previous) => _previous = previous;

    public void Dispose() => GameHost.Restore(_previous);
}
