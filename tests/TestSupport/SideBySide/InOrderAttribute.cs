namespace FuseTown.TestSupport;

/// <summary>The class's tests run one at a time, in xunit's order (they share something of the class's own).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class InOrderAttribute : Attribute
{
}
