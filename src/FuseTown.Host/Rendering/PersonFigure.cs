/*
 * Gives an object a walking figure made of child objects, one pivot per joint, with simple meshes
 * hung on the pivots. OnCreate empties the joint tables, looks for a child named "Figure" and lets
 * Bind refill the tables from it by name; if that fails, Build creates the hierarchy through
 * Joint, Part and Shape. Either way _joints and _bindPositions end up filled for all twelve
 * pivots, and GetJoint and GetBindPosition read from them. Colours, hair, scale and build are read
 * only while building, so set them before OnCreate runs; later changes do not reach existing
 * parts.
 */
using System.Numerics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Rendering;

/// <summary>
/// Builds a jointed low-poly person under its object: hips, torso, head, arms and legs hang from
/// pivot objects named after <see cref="PersonJoint"/>, so an <see cref="Animator"/> can bend them.
/// The figure stands on its object's origin, facing +Z, about 1.8 m tall at scale 1.
/// </summary>
public sealed class PersonFigure : Component
{
    public const string FigureName = "Figure";
    /// <summary>
    /// Must equal the number of PersonJoint values: the tables are indexed by the enum's number,
    /// and Bind casts 0 to 11 back to it. A new pivot without a higher count would index past the
    /// arrays in Joint.
    /// </summary>
    public const int JointCount = 12;

    public Color skinColor = Color.Hex("#F1C27D");

    public Color shirtColor = Color.Hex("#2A9D8F");

    public Color pantsColor = Color.Hex("#1D2B53");

    public Color shoeColor = Color.Hex("#3B2A20");

    public Color hairColor = Color.Hex("#4A2F1B");

    /// <summary>An apron over the clothes; fully transparent means none.</summary>
    public Color apronColor = Color.Clear;

    public HairStyle hair = HairStyle.Short;

    /// <summary>Overall size; 1 is an adult.</summary>
    public float scale = 1f;

    /// <summary>Shoulder and hip width relative to the default.</summary>
    public float build = 1f;

    /// <summary>
    /// Reaches only the hips box, so the whole figure casts one shadow instead of one per part.
    /// </summary>
    public bool castShadow = true;

    private Transform?[] _joints = new Transform?[JointCount];
    /// <summary>
    /// Offsets in the parent joint's space. The figure's scale sits on the root, so these stay in
    /// unscaled units.
    /// </summary>
    private Vector3[] _bindPositions = new Vector3[JointCount];

    /// <summary>True once the figure's parts exist.</summary>
    public bool IsBuilt => _joints[0] != null;

    /// <summary>
    /// Null until Bind or Build has filled the slot; a number outside the enum throws.
    /// </summary>
    public Transform? GetJoint(PersonJoint joint) => _joints[(int)joint];

    /// <summary>The joint's resting local position, for clips that move the hips.</summary>
    public Vector3 GetBindPosition(PersonJoint joint) => _bindPositions[(int)joint];

    public override void OnCreate()
    {
        // Copies of a built figure already carry the parts; bind to those instead of building twice.
        _joints = new Transform?[JointCount];
        _bindPositions = new Vector3[JointCount];
        var existing = Transform.Find(FigureName);
        // Finding the root is not enough: Bind must also find every joint below it, or the figure
        // is built.
        if (existing != null && Bind(existing))
        {
            return;
        }

        Build();
    }

    /// <summary>
    /// On failure the joints found before the missing one stay in the tables; Build then overwrites
    /// every slot. On success the rest position is whatever local position each joint has at this
    /// moment.
    /// </summary>
    private bool Bind(Transform root)
    {
        for (int i = 0; i < JointCount; i++)
        {
            // The enum value's name is the lookup key, so it must match the name Joint gave the
            // object.
            var t = FindDeep(root, ((PersonJoint)i).ToString());
            if (t == null)
            {
                return false;
            }

            _joints[i] = t;
            _bindPositions[i] = t.LocalPosition;
        }

        return true;
    }

    /// <summary>
    /// Searches depth first and returns the first exact name match below t; t itself is not tested.
    /// Head, for instance, is reached through Hips, Spine and Neck, so a decorative part must not
    /// share a joint's name.
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.Name == name)
            {
                return c;
            }

            var deeper = FindDeep(c, name);
            if (deeper != null)
            {
                return deeper;
            }
        }

        return null;
    }

    private void Build()
    {
        // Bad values fall back to 1 and are not clamped: 0.04, NaN and infinity all give a scale
        // of 1.
        float k = float.IsFinite(scale) && scale > 0.05f ? scale : 1f;
        // Widens only the hips, torso and apron and the sideways offsets of shoulders and hips;
        // head and limbs keep their thickness.
        float w = float.IsFinite(build) && build > 0.3f ? build : 1f;
        var root = Part(Transform, FigureName, Vector3.Zero);
        // Scaling the root lets every offset below be written for a figure of scale 1.
        root.LocalScale = new Vector3(k);

        var darkSkin = Color.Lerp(skinColor, Color.Black, 0.12f);
        var eye = Color.Hex("#1B1B22");

        // Pivot heights add up along the chain: the head pivot lies at 0.98 + 0.1 + 0.48 + 0.06 =
        // 1.62.
        var hips = Joint(root, PersonJoint.Hips, new Vector3(0f, 0.98f, 0f));
        Shape(hips, MeshShape.Box, new Vector3(0.36f * w, 0.2f, 0.22f), new Vector3(0f, 0.02f, 0f), pantsColor, shadow: castShadow);

        var spine = Joint(hips, PersonJoint.Spine, new Vector3(0f, 0.1f, 0f));
        Shape(spine, MeshShape.Box, new Vector3(0.42f * w, 0.48f, 0.24f), new Vector3(0f, 0.24f, 0f), shirtColor);
        if (apronColor.A > 0.01f)
        {
            // The torso's front is at z 0.12 and the apron spans 0.115 to 0.135, so it stands
            // proud of the shirt and the two faces do not coincide.
            var apron = Part(spine, "Apron", new Vector3(0f, 0.1f, 0.125f));
            Shape(apron, MeshShape.Box, new Vector3(0.3f * w, 0.56f, 0.02f), Vector3.Zero, apronColor);
        }

        var neck = Joint(spine, PersonJoint.Neck, new Vector3(0f, 0.48f, 0f));
        Shape(neck, MeshShape.Box, new Vector3(0.11f, 0.08f, 0.11f), new Vector3(0f, 0.03f, 0f), darkSkin);

        var head = Joint(neck, PersonJoint.Head, new Vector3(0f, 0.06f, 0f));
        Shape(head, MeshShape.Sphere, new Vector3(0.27f, 0.29f, 0.27f), new Vector3(0f, 0.14f, 0f), skinColor, segments: 8);
        var eyeL = Part(head, "EyeL", new Vector3(-0.055f, 0.16f, 0.125f));
        Shape(eyeL, MeshShape.Box, new Vector3(0.04f, 0.05f, 0.025f), Vector3.Zero, eye);
        var eyeR = Part(head, "EyeR", new Vector3(0.055f, 0.16f, 0.125f));
        Shape(eyeR, MeshShape.Box, new Vector3(0.04f, 0.05f, 0.025f), Vector3.Zero, eye);
        var nose = Part(head, "Nose", new Vector3(0f, 0.12f, 0.135f));
        Shape(nose, MeshShape.Box, new Vector3(0.04f, 0.05f, 0.04f), Vector3.Zero, darkSkin);
        BuildHair(head);

        // Mirrors one arm and one leg by the sign of side; the L names lie at negative X. Down the
        // leg, 0.98 - 0.05 - 0.45 - 0.44 puts the foot's centre at 0.04, and half its 0.08 height
        // brings the sole to 0.
        for (int side = -1; side <= 1; side += 2)
        {
            bool left = side < 0;
            var shoulder = Joint(spine, left ? PersonJoint.ShoulderL : PersonJoint.ShoulderR, new Vector3(side * 0.27f * w, 0.44f, 0f));
            Shape(shoulder, MeshShape.Box, new Vector3(0.12f, 0.3f, 0.13f), new Vector3(0f, -0.13f, 0f), shirtColor);
            var elbow = Joint(shoulder, left ? PersonJoint.ElbowL : PersonJoint.ElbowR, new Vector3(0f, -0.28f, 0f));
            Shape(elbow, MeshShape.Box, new Vector3(0.1f, 0.26f, 0.11f), new Vector3(0f, -0.12f, 0f), skinColor);
            var hand = Part(elbow, left ? "HandL" : "HandR", new Vector3(0f, -0.28f, 0f));
            Shape(hand, MeshShape.Box, new Vector3(0.1f, 0.11f, 0.12f), Vector3.Zero, skinColor);

            var hip = Joint(hips, left ? PersonJoint.HipL : PersonJoint.HipR, new Vector3(side * 0.1f * w, -0.05f, 0f));
            Shape(hip, MeshShape.Box, new Vector3(0.16f, 0.47f, 0.18f), new Vector3(0f, -0.21f, 0f), pantsColor);
            var knee = Joint(hip, left ? PersonJoint.KneeL : PersonJoint.KneeR, new Vector3(0f, -0.45f, 0f));
            Shape(knee, MeshShape.Box, new Vector3(0.14f, 0.42f, 0.16f), new Vector3(0f, -0.2f, 0f), pantsColor);
            var foot = Part(knee, left ? "FootL" : "FootR", new Vector3(0f, -0.44f, 0.04f));
            Shape(foot, MeshShape.Box, new Vector3(0.15f, 0.08f, 0.27f), Vector3.Zero, shoeColor);
        }
    }

    /// <summary>
    /// Offsets are relative to the head pivot, so hair follows the head. Short has no case of its
    /// own and takes the default branch, as would an undefined value.
    /// </summary>
    private void BuildHair(Transform head)
    {
        switch (hair)
        {
            case HairStyle.Bald:
                break;
            case HairStyle.Cap:
            {
                var cap = Part(head, "Hair", new Vector3(0f, 0.25f, 0f));
                Shape(cap, MeshShape.Hemisphere, new Vector3(0.3f, 0.13f, 0.3f), Vector3.Zero, hairColor, segments: 8);
                var brim = Part(head, "Brim", new Vector3(0f, 0.2f, 0.15f));
                Shape(brim, MeshShape.Box, new Vector3(0.24f, 0.025f, 0.14f), Vector3.Zero, hairColor);
                break;
            }

            case HairStyle.Long:
            {
                var top = Part(head, "Hair", new Vector3(0f, 0.255f, -0.005f));
                Shape(top, MeshShape.Hemisphere, new Vector3(0.3f, 0.12f, 0.3f), Vector3.Zero, hairColor, segments: 8);
                // This slab runs from y 0.26 down to -0.06, past the head pivot and over the neck;
                // the default style's slab stops at 0.09.
                var back = Part(head, "HairBack", new Vector3(0f, 0.1f, -0.1f));
                Shape(back, MeshShape.Box, new Vector3(0.28f, 0.32f, 0.1f), Vector3.Zero, hairColor);
                break;
            }

            case HairStyle.Bun:
            {
                var top = Part(head, "Hair", new Vector3(0f, 0.255f, -0.005f));
                Shape(top, MeshShape.Hemisphere, new Vector3(0.29f, 0.11f, 0.29f), Vector3.Zero, hairColor, segments: 8);
                var bun = Part(head, "Bun", new Vector3(0f, 0.28f, -0.1f));
                Shape(bun, MeshShape.Sphere, new Vector3(0.12f, 0.12f, 0.12f), Vector3.Zero, hairColor, segments: 6);
                break;
            }

            default:
            {
                var top = Part(head, "Hair", new Vector3(0f, 0.255f, -0.005f));
                Shape(top, MeshShape.Hemisphere, new Vector3(0.29f, 0.11f, 0.29f), Vector3.Zero, hairColor, segments: 8);
                var back = Part(head, "HairBack", new Vector3(0f, 0.17f, -0.1f));
                Shape(back, MeshShape.Box, new Vector3(0.25f, 0.16f, 0.08f), Vector3.Zero, hairColor);
                break;
            }
        }
    }

    /// <summary>
    /// Names the pivot after its enum value so that Bind can find it again in a copy, and records
    /// its rest position.
    /// </summary>
    private Transform Joint(Transform parent, PersonJoint joint, Vector3 localPosition)
    {
        var t = Part(parent, joint.ToString(), localPosition);
        _joints[(int)joint] = t;
        _bindPositions[(int)joint] = localPosition;
        return t;
    }

    private static Transform Part(Transform parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        // The parent is set first so that the offset on the next line counts in the parent's
        // space.
        o.Transform.SetParent(parent, keepWorld: false);
        o.Transform.LocalPosition = localPosition;
        return o.Transform;
    }

    /// <summary>
    /// Size and centre go to the renderer, not the transform: the mesh can hang below its pivot,
    /// and child joints do not inherit its stretch. Zero segments selects the default count for
    /// round shapes.
    /// </summary>
    private static void Shape(Transform t, MeshShape shape, Vector3 size, Vector3 center, Color color, bool shadow = false, int segments = 0)
    {
        var r = t.SceneObject.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.size = size;
        r.center = center;
        r.color = color;
        r.segments = segments;
        r.castShadow = shadow;
        r.shadowScale = 0.9f;
    }
}
