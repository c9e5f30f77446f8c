/*
 * Turns parsed click bindings into a ClickEvent on live components. Make needs each target already
 * in ctx.Objects with its component attached, so it must run after the objects are built.
 */
using System.Reflection;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Scenes;

internal sealed class ClickPlan(List<(ObjectDef Target, Type Component, MethodInfo Method, object? Arg)> bindings) : ValuePlan
{
    public override object? Make(BuildContext ctx)
    {
        var ev = new ClickEvent();
        foreach (var b in bindings)
        {
            var comp = ctx.Objects[b.Target].GetComponent(b.Component)!;
            ev.Add(new ClickBinding(comp, b.Method, b.Arg));
        }

        return ev;
    }

    /// <summary>
    /// Targets that are not in the map keep their definition.
    /// </summary>
    public override ValuePlan Remap(Dictionary<ObjectDef, ObjectDef> map) =>
        new ClickPlan(bindings.Select(b => (map.TryGetValue(b.Target, out var t) ? t : b.Target, b.Component, b.Method, b.Arg)).ToList());
}
