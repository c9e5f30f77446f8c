namespace FuseTown.Host.Tests.Core;

/// <summary>Overrides nothing itself; its hooks come from <see cref="HookProbe"/>.</summary>
public class InheritedProbe : HookProbe
{
}
