/*
 * Pairs a field or property with the plan for its value; Apply asks the plan for the value on each
 * call and sets it by reflection.
 */
using System.Reflection;

namespace FuseTown.Host.Scenes;

internal sealed record FieldPlan(MemberInfo Member, ValuePlan Value)
{
    public void Apply(object target, BuildContext ctx)
    {
        var value = Value.Make(ctx);
        if (Member is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)Member).SetValue(target, value);
        }
    }

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
}
