/*
 * Gives a field its reference by looking up the live object built for a definition and returning
 * that object, its transform or one of its components.
 */
using FuseTown.Host.Objects;

namespace FuseTown.Host.Scenes;

internal sealed class RefPlan(ObjectDef target, Type wanted) : ValuePlan
{
    public ObjectDef Target { get; } = target;

    public override object? Make(BuildContext ctx)
    {
        var obj = ctx.Objects[Target];
        if (wanted == typeof(SceneObject))
        {
            return obj;
        }

        if (wanted == typeof(Transform))
        {
            return obj.Transform;
        }

        return obj.GetComponent(wanted);
    }

    /// <summary>
    /// A target outside the map keeps this plan, so references that leave the copied tree stay as
    /// they were.
    /// </summary>
    public override ValuePlan Remap(Dictionary<ObjectDef, ObjectDef> map) =>
        map.TryGetValue(Target, out var t) ? new RefPlan(t, wanted) : this;
}
