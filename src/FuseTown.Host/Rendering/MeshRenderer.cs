using System.Numerics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Rendering;

/// <summary>
/// Draws one primitive in a flat colour. Compositions (a house, a car, a person) are child objects
/// with renderers of their own. Static renderers are merged into large meshes when the scene loads
/// and are not expected to move; the rest are drawn where they are each frame.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape shape = MeshShape.Box;

    /// <summary>Size of the shape in local units (before the object's scale).</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Offset of the shape's centre from the object's origin, in local units.</summary>
    public Vector3 center;

    /// <summary>The colour; alpha is ignored (every shape is opaque).</summary>
    public Color color = Color.White;

    /// <summary>Segments around round shapes; 0 takes the default (10).</summary>
    public int segments;

    /// <summary>Merged into the static batch at scene load; moving it later does not move its drawing.</summary>
    public bool isStatic;

    /// <summary>Puts a soft dark disc on the ground under this object and everything below it in the hierarchy.</summary>
    public bool castShadow;

    /// <summary>Grows or shrinks the blob shadow around its footprint.</summary>
    public float shadowScale = 1f;

    private MeshData? _mesh;
    private MeshShape _meshShape;
    private int _meshSegments;
    private Vector3 _meshSize;

    internal int RegistryIndex { get; set; } = -1;

    internal bool RegisteredStatic { get; set; }

    /// <summary>The unit geometry for the current shape, segments and size.</summary>
    public MeshData Mesh
    {
        get
        {
            if (_mesh == null || _meshShape != shape || _meshSegments != segments || (shape == MeshShape.Capsule && _meshSize != size))
            {
                _mesh = ShapeMeshes.Get(shape, segments, size);
                _meshShape = shape;
                _meshSegments = segments;
                _meshSize = size;
            }

            return _mesh;
        }
    }

    /// <summary>From the unit shape to world space: size, centre offset, then the object's transform.</summary>
    public Matrix4x4 MeshToWorld => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center) * Transform.LocalToWorld;

    /// <summary>The box around the shape in the world, the same on every CPU (the game decides on it).</summary>
    public Aabb WorldBounds => LocalBounds.Transformed(Transform.ExactLocalToWorld);

    /// <summary>The shape's box in the object's local space.</summary>
    public Aabb LocalBounds
    {
        get
        {
            var m = Mesh;
            var s = size;
            var a = (m.BoundsMin * s) + center;
            var b = (m.BoundsMax * s) + center;
            return new Aabb(Vector3.Min(a, b), Vector3.Max(a, b));
        }
    }

    public override void OnCreate()
    {
        // A template copy shares the cached mesh reference; that is fine, meshes are immutable.
        RegistryIndex = -1;
    }

    public override void OnEnabled() => RenderWorld.Install(Host!).Add(this);

    public override void OnDisabled() => Host?.GetService<RenderWorld>()?.Remove(this);

    /// <summary>
    /// The blob shadow under this renderer: the footprint of its object's subtree, lying at the
    /// subtree's lowest point. False when nothing below it draws.
    /// </summary>
    public bool TryGetShadow(out Vector3 center, out float radiusX, out float radiusZ)
    {
        var box = SubtreeBounds(SceneObject);
        if (box.IsEmpty)
        {
            center = default;
            radiusX = radiusZ = 0f;
            return false;
        }

        var c = box.Center;
        center = new Vector3(c.X, box.Min.Y + 0.03f, c.Z);
        float scale = shadowScale <= 0f ? 1f : shadowScale;
        radiusX = MathF.Max(0.15f, box.Size.X * 0.55f * scale);
        radiusZ = MathF.Max(0.15f, box.Size.Z * 0.55f * scale);
        return true;
    }

    private static Aabb SubtreeBounds(SceneObject obj)
    {
        var box = Aabb.Empty;
        if (!obj.ActiveInHierarchy)
        {
            return box;
        }

        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MeshRenderer r && r.Enabled && !r.IsDestroyed)
            {
                box = box.Encapsulate(r.LocalBounds.Transformed(r.Transform.LocalToWorld)); // drawn only
            }
        }

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            box = box.Encapsulate(SubtreeBounds(t.GetChild(i).SceneObject));
        }

        return box;
    }
}
