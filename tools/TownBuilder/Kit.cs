using System.Numerics;

namespace FuseTown.TownBuilder;

/// <summary>Small builders for the pieces the town is made of.</summary>
public static class Kit
{
    public static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A drawn primitive; static ones are merged into the scenery batch at load.</summary>
    public static Comp Mesh(this Node n, string shape, Vector3 size, string color, bool isStatic = true, Vector3? center = null)
    {
        var c = n.Comp("MeshRenderer").Set("shape", new Word(shape)).Set("size", size);
        if (center is { } off)
        {
            c.Set("center", off);
        }

        c.Set("color", new Rgb(color));
        if (isStatic)
        {
            c.Set("isStatic", true);
        }

        return c;
    }

    public static Comp Solid(this Node n, Vector3 size, Vector3? center = null)
    {
        var c = n.Comp("BoxCollider").Set("size", size);
        if (center is { } off)
        {
            c.Set("center", off);
        }

        return c;
    }

    public static Comp Trigger(this Node n, Vector3 size, Vector3? center = null)
    {
        var c = n.Comp("BoxCollider").Set("size", size);
        if (center is { } off)
        {
            c.Set("center", off);
        }

        return c.Set("isTrigger", true);
    }

    /// <summary>A static box of scenery centred at <paramref name="center"/>, solid unless asked otherwise.</summary>
    public static Node Box(this Node parent, string name, Vector3 center, Vector3 size, string color, bool solid = true, float yaw = 0f)
    {
        var n = parent.Child(name, center, yaw);
        n.Mesh("Box", size, color);
        if (solid)
        {
            n.Solid(size);
        }

        return n;
    }

    /// <summary>A static primitive of any shape, drawn only.</summary>
    public static Node Shape(this Node parent, string name, string shape, Vector3 center, Vector3 size, string color, float yaw = 0f)
    {
        var n = parent.Child(name, center, yaw);
        n.Mesh(shape, size, color);
        return n;
    }

    /// <summary>A flat patch of ground colour (street, pavement, lawn) lying at height <paramref name="y"/>.</summary>
    public static Node Patch(this Node parent, string name, float x0, float z0, float x1, float z1, float y, string color)
    {
        var n = parent.Child(name, V((x0 + x1) * 0.5f, y, (z0 + z1) * 0.5f));
        n.Mesh("Plane", V(MathF.Abs(x1 - x0), 1f, MathF.Abs(z1 - z0)), color);
        return n;
    }

    /// <summary>An invisible solid wall.</summary>
    public static Node Wall(this Node parent, string name, Vector3 center, Vector3 size)
    {
        var n = parent.Child(name, center);
        n.Solid(size);
        return n;
    }

    /// <summary>A scene point: a position and a heading, nothing else.</summary>
    public static Node Point(this Node parent, string name, Vector3 position, float yaw = 0f) => parent.Child(name, position, yaw);

    /// <summary>A camera object, switched off; pitch looks down, yaw turns right.</summary>
    public static Node Camera(this Node parent, string name, Vector3 position, Vector3 lookAt, int priority, float fov = 55f)
    {
        var d = lookAt - position;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt((d.X * d.X) + (d.Z * d.Z))) * 180f / MathF.PI;
        var n = parent.Child(name, position);
        n.Rotation = V(pitch, yaw, 0f);
        n.Comp("Camera").Set("priority", priority).Set("fieldOfView", fov);
        return n;
    }

    /// <summary>A person: a jointed figure with its animator.</summary>
    public static Node Person(this Node parent, string name, Vector3 feet, float yaw, Look look)
    {
        var n = parent.Child(name, feet, yaw);
        var f = n.Comp("PersonFigure")
            .Set("skinColor", new Rgb(look.Skin))
            .Set("shirtColor", new Rgb(look.Shirt))
            .Set("pantsColor", new Rgb(look.Pants))
            .Set("hairColor", new Rgb(look.Hair))
            .Set("hair", new Word(look.Style));
        if (look.Apron != null)
        {
            f.Set("apronColor", new Rgb(look.Apron));
        }

        if (look.Scale != 1f)
        {
            f.Set("scale", look.Scale);
        }

        n.Comp("Animator");
        return n;
    }

    /// <summary>A pre-made part from the shared look prefabs.</summary>
    public static Node Prefab(this Node parent, string prefab, string name, Vector3 position, float yaw = 0f)
    {
        var n = parent.Child(name, position, yaw);
        n.Prefab = prefab;
        return n;
    }

    /// <summary>The yaw (degrees, clockwise seen from above, 0 = +Z) that looks from one point toward another.</summary>
    public static float YawTo(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;
}

/// <summary>How a person is dressed.</summary>
public sealed record Look(string Shirt, string Pants, string Hair, string Skin = "#F1C27D", string Style = "Short", string? Apron = null, float Scale = 1f);
