/*
 * Returns the stored value itself, so a reference-type value is shared by everything built from
 * the plan.
 */
namespace FuseTown.Host.Scenes;

internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public object? Value { get; } = value;

    public override object? Make(BuildContext ctx) => Value;
}
