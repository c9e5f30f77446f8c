/*
 * Carries a component's type, line and field plans; Fields is settable so a copy can receive its
 * own list.
 */
namespace FuseTown.Host.Scenes;

internal sealed class ComponentDef(Type type, int line)
{
    public Type Type { get; } = type;
    public int Line { get; } = line;
    public List<FieldPlan> Fields { get; set; } = [];
}
