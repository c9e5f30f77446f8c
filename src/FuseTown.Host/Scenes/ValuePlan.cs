/*
 * Turns a plan into a value for a build context; remapping returns the same plan unless
 * overridden.
 */
namespace FuseTown.Host.Scenes;

internal abstract class ValuePlan
{
    public abstract object? Make(BuildContext ctx);

    public virtual ValuePlan Remap(Dictionary<ObjectDef, ObjectDef> map) => this;
}
