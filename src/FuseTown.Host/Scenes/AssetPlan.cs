/*
 * Looks the asset up by name through the host when Make runs, not when the plan is created.
 */
namespace FuseTown.Host.Scenes;

internal sealed class AssetPlan(string name) : ValuePlan
{
    public override object? Make(BuildContext ctx) => ctx.Host.GetAsset(name);
}
