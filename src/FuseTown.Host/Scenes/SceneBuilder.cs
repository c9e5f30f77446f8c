/*
 * Turns object definitions into live objects in two passes. MakeObject creates each tree from the
 * top down and records every object in a shared BuildContext, then ApplyFields fills the component
 * fields with the help of that record. Build does this for a whole scene and BuildTree for a
 * single object. Trees built as staged keep that mark until Activate clears it on each root and
 * everything below.
 */
using FuseTown.Host.Objects;
namespace FuseTown.Host.Scenes;

/// <summary>Turns a checked scene definition into live objects.</summary>
internal static class SceneBuilder
{
    public static List<SceneObject> Build(SceneDefinition def, GameHost host, bool staged)
    {
        var ctx = new BuildContext(host);
        var roots = new List<SceneObject>();
        foreach (var r in def.Roots)
        {
            roots.Add(MakeObject(r, null, host, ctx, staged));
        }

        ApplyFields(ctx);
        return roots;
    }

    // Fields last, so references can point anywhere in the scene.
    private static void ApplyFields(BuildContext ctx)
    {
        foreach (var (d, obj) in ctx.Objects)
        {
            for (int i = 0; i < d.Components.Count; i++)
            {
                // Pairs definition and live component by index, which relies on MakeObject having
                // added the components in definition order.
                var comp = obj.Components[i];
                foreach (var f in d.Components[i].Fields)
                {
                    f.Apply(comp, ctx);
                }
            }
        }
    }

    public static SceneObject BuildTree(ObjectDef def, GameHost host)
    {
        var ctx = new BuildContext(host);
        var root = MakeObject(def, null, host, ctx, staged: false);
        ApplyFields(ctx);
        return root;
    }

    /// <summary>Makes staged objects of an asynchronous load part of the world.</summary>
    public static List<SceneObject> Activate(List<SceneObject> roots, GameHost host)
    {
        foreach (var r in roots)
        {
            Unstage(r);
        }

        return roots;
    }

    private static void Unstage(SceneObject o)
    {
        o.Staged = false;
        foreach (var c in o.Transform.Children)
        {
            Unstage(c.SceneObject);
        }
    }

    private static SceneObject MakeObject(ObjectDef d, SceneObject? parent, GameHost host, BuildContext ctx, bool staged)
    {
        var obj = new SceneObject(d.Name, host) { Tag = d.Tag, Staged = staged };
        if (!d.Active)
        {
            obj.SetActive(false);
        }

        // The parent is set before the position, rotation and scale, so those values apply
        // relative to it.
        if (parent != null)
        {
            obj.Transform.SetParent(parent.Transform, keepWorld: false);
        }

        obj.Transform.LocalPosition = d.Position;
        obj.Transform.LocalRotation = d.Rotation;
        obj.Transform.LocalScale = d.Scale;
        // RefPlan finds its target through this entry, so every object must be entered before
        // ApplyFields runs.
        ctx.Objects[d] = obj;
        foreach (var c in d.Components)
        {
            obj.AddComponent((Component)Activator.CreateInstance(c.Type)!);
        }

        foreach (var child in d.Children)
        {
            MakeObject(child, obj, host, ctx, staged);
        }

        return obj;
    }
}
