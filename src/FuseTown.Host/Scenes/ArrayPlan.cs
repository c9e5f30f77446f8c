/*
 * Builds an array or a List<T> by making each item plan in order, so one plan serves both kinds of
 * collection.
 */
namespace FuseTown.Host.Scenes;

internal sealed class ArrayPlan(Type elementType, bool asList, List<ValuePlan> items) : ValuePlan
{
    public override object? Make(BuildContext ctx)
    {
        var arr = Array.CreateInstance(elementType, items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            arr.SetValue(items[i].Make(ctx), i);
        }

        if (!asList)
        {
            return arr;
        }

        // The element type is known only at run time, so the list is filled through the
        // non-generic IList.
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        foreach (var item in arr)
        {
            list.Add(item);
        }

        return list;
    }

    public override ValuePlan Remap(Dictionary<ObjectDef, ObjectDef> map) =>
        new ArrayPlan(elementType, asList, items.Select(i => i.Remap(map)).ToList());
}
