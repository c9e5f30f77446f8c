/*
 * Stores position, rotation and scale relative to the parent and works out world values on each
 * read by climbing the Parent chain, with no cache. Setting a world value converts it into the
 * parent's space and ends in a local setter, which calls Touch to raise Version here and on all
 * descendants. SetParent is the one place that assigns Parent, and it keeps the child lists, the
 * Lifecycle's roots and the SceneObject in step with it. Local points become world points by
 * scale, then rotation, then translation, one level at a time.
 */
using System.Numerics;

namespace FuseTown.Host.Objects;

/// <summary>Position, rotation and scale of a scene object, relative to its parent, with ordered children.</summary>
public sealed class Transform
{
    /// <summary>
    /// List order is the sibling order that GetSiblingIndex reports and Find searches in.
    /// </summary>
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    /// <summary>Bumped on every change of this transform; renderers and physics use it to skip unchanged objects.</summary>
    public int Version { get; private set; }

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Touch();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalizing stops rounding errors from building up over repeated Rotate calls. The
            // value must have a length, as an all-zero quaternion would turn into NaN.
            _localRotation = Quaternion.Normalize(value);
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Touch();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
        // The inverse runs through the parent, not this transform, since the local position is
        // expressed in the parent's space.
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        // Removes the parent's turn from the left: with the parent at 90 degrees about Y, a world
        // turn of 120 is stored as 30.
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// For drawing: its last bits follow the CPU (fused multiply-add where there is AVX2), so what the game
    /// decides on uses <see cref="ExactLocalToWorld"/> or <see cref="TransformPoint"/>.
    /// </summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // Row-vector order: the leftmost matrix applies first, so the parent's matrix has to
            // be multiplied on the right.
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return Parent == null ? local : local * Parent.LocalToWorld;
        }
    }

    /// <summary><see cref="LocalToWorld"/> rounded the same on every CPU (about twice its time).</summary>
    public Matrix4x4 ExactLocalToWorld
    {
        get
        {
            var local = MathX.ScaleRotateMove(_localScale, _localRotation, _localPosition);
            return Parent == null ? local : MathX.Multiply(local, Parent.ExactLocalToWorld);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // With scale 2, no rotation and position (5, 0, 0), the local point (1, 0, 0) becomes (7,
        // 0, 0) before the parent applies its own step.
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes the outermost ancestor first, then this transform's translation, rotation and
        // scale, the reverse of TransformPoint.
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        // A zero scale has flattened that axis and cannot be undone, so it yields 0 instead of
        // infinity or NaN.
        return new Vector3(
            _localScale.X == 0 ? 0 : p.X / _localScale.X,
            _localScale.Y == 0 ? 0 : p.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : p.Z / _localScale.Z);
    }

    /// <summary>
    /// Only rotation applies, so the vector's length is unaffected by scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>
    /// The delta multiplies on the right, so it turns about the object's own axes, not the
    /// parent's.
    /// </summary>
    public void Rotate(Vector3 localEulerDelta) => LocalRotation = _localRotation * MathX.Euler(localEulerDelta);

    public void LookAt(Vector3 worldTarget) => Rotation = MathX.LookRotation(worldTarget - Position, Vector3.UnitY);

    /// <summary>Re-parents; by default the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent)
        {
            return;
        }

        // Climbs from the new parent, which also catches parenting to itself. It runs before any
        // change, so a throw leaves the hierarchy as it was.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent \"{SceneObject.Name}\" under its own child \"{parent!.SceneObject.Name}\".");
            }
        }

        // World values and activity depend on the old parent chain, so they are taken before the
        // links change.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        var host = SceneObject.Host;
        // Roots are in no child list; the Lifecycle tracks them, so leaving or joining the top
        // level goes through it.
        if (Parent == null)
        {
            host?.Lifecycle.Unroot(SceneObject);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        if (parent == null)
        {
            host?.Lifecycle.Reroot(SceneObject);
        }
        else
        {
            parent._children.Add(this);
        }

        if (keepWorld)
        {
            // Parent is already the new one, so these setters convert the saved world values into
            // its space.
            Position = worldPos;
            Rotation = worldRot;
            // A world scale of 6 under a parent scaled 2 gives a local scale of 3; an axis the
            // parent flattens to 0 gets 0.
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
        }
        else
        {
            // The local values stay, but the world result has moved, so Version must still rise;
            // the other branch gets this from its setters.
            Touch();
        }

        // Comes last because it reads the new Parent to take over scene membership and compare
        // activity.
        SceneObject.OnParentChanged(wasActive);
    }

    public int GetSiblingIndex() => Parent == null ? SceneObject.RootIndex() : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        // Only children can be reordered here; for a root the call does nothing.
        if (Parent == null)
        {
            return;
        }

        Parent._children.Remove(this);
        // The count is taken after the removal, so index is the final place: in A, B, C, moving A
        // to 2 gives B, C, A, and 99 is clamped to the same.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/OK").</summary>
    public Transform? Find(string path)
    {
        // An empty path has no parts and returns this transform itself.
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // Takes the first live child of that name and never goes back: if two children are
            // called "Panel" and only the second holds "OK", "Panel/OK" gives null.
            foreach (var c in t._children)
            {
                if (!c.SceneObject.IsDestroyed && c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    /// <summary>
    /// Only the list entry goes; the child's Parent still points here, so its world values still
    /// resolve through this transform.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    /// <summary>
    /// Descendants are raised too, because their world values depend on this one even though their
    /// local values did not change. One setter call therefore costs a walk of the whole subtree.
    /// </summary>
    private void Touch()
    {
        Version++;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].Touch();
        }
    }
}
