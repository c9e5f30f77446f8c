using System.Numerics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Tests.Core;

/// <summary>One public field of each kind a scene file can fill.</summary>
public class ValueBag : Component
{
    public int count;
    public float speed;
    public double big;
    public long id;
    public bool flag;
    public string? title;
    public BagMood mood;
    public Color tint;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public int[] numbers = [];
    public List<string> words = [];
    public BagStop[] stops = [];
    public List<BagStop> route = [];
    public BagSettings? settings;
    public ProgressData? data;

    /// <summary>
    /// A property, filled by its name just as the fields are.
    /// </summary>
    public int Level { get; set; }
}
