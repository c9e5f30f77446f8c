/*
 * Makes a new object on each Make call and applies the field plans to it in order.
 */
namespace FuseTown.Host.Scenes;

internal sealed class RecordPlan(ContentType type, List<FieldPlan> fields) : ValuePlan
{
    public override object? Make(BuildContext ctx)
    {
        // A value type comes back boxed, so the plans all fill the same box.
        var obj = Activator.CreateInstance(type.Type)!;
        foreach (var f in fields)
        {
            f.Apply(obj, ctx);
        }

        return obj;
    }

    public override ValuePlan Remap(Dictionary<ObjectDef, ObjectDef> map) =>
        new RecordPlan(type, fields.Select(f => f with { Value = f.Value.Remap(map) }).ToList());
}
