namespace FuseTown.Host.Replay;

/// <summary>One entry of a state hash being built, with a few words on what went in for the mismatch report.</summary>
public sealed class StateHashBuilder
{
    private StateHash _hash = StateHash.Start();

    public string? Note { get; set; }

    public uint Value => _hash.Folded;

    public void Add(int v) => _hash.Add(v);

    public void Add(long v) => _hash.Add(v);

    public void Add(bool v) => _hash.Add(v);

    public void Add(float v) => _hash.Add(v);

    public void Add(double v) => _hash.Add(v);

    public void Add(string? v) => _hash.Add(v);

    public void Add(System.Numerics.Vector3 v) => _hash.Add(v);

    internal void Reset()
    {
        _hash = StateHash.Start();
        Note = null;
    }
}
