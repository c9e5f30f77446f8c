namespace FuseTown.Host.Tests.Core;

/// <summary>A value-type record, set from a mapping inside a list.</summary>
public struct BagStop
{
    public float at;
    public string? name;
}
