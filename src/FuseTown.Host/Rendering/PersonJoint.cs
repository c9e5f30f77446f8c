namespace FuseTown.Host.Rendering;

/// <summary>The pivots of a person figure; each is a child object named after its value.</summary>
public enum PersonJoint
{
    Hips,
    Spine,
    Neck,
    Head,
    ShoulderL,
    ElbowL,
    ShoulderR,
    ElbowR,
    HipL,
    KneeL,
    HipR,
    KneeR,
}
