/*
 * Makes a new list or array on each Make call by running the item plans in order, and can copy
 * itself for another set of object definitions.
 */
namespace FuseTown.Host.Scenes;

internal sealed class ArrayPlan(CollectionType collection, bool asList, List<ValuePlan> items) : ValuePlan
{
    public int Count => items.Count;

    public override object? Make(BuildContext ctx)
    {
        if (asList)
        {
            var list = collection.MakeList();
            foreach (var item in items)
            {
                list.Add(item.Make(ctx));
            }

            return list;
        }

        // An array cannot grow, so its length comes from the plans first; no plans gives an empty
        // array, not null.
        var arr = collection.MakeArray(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            arr.SetValue(items[i].Make(ctx), i);
        }

        return arr;
    }

    /// <summary>
    /// Returns a new plan and leaves this one unchanged.
    /// </summary>
    public override ValuePlan Remap(Dictionary<ObjectDef, ObjectDef> map) =>
        new ArrayPlan(collection, asList, items.Select(i => i.Remap(map)).ToList());
}
