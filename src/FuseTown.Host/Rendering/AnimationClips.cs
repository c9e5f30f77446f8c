/*
 * Builds each clip once, when the static fields initialise, and finds it again by trigger name.
 * Animator.SetTrigger asks ForTrigger for the clip and compares it by reference with the one
 * playing, so a repeated trigger must return the same instance. Animators share these clips;
 * playback time, fades and the last trigger stay in the Animator. The constructor numbers are
 * duration, loop start and loop end in seconds, and each key is a time followed by X, Y and Z:
 * degrees for a joint, a position offset for the hips.
 */
namespace FuseTown.Host.Rendering;

/// <summary>
/// The people's clips, by trigger name. Angles follow the world's Euler convention: +X pitches a joint
/// forward (a hanging limb swings back), -X swings a hanging limb forward, and +Z swings it towards +X.
/// </summary>
public static class AnimationClips
{
    /// <summary>
    /// Loops from 0.7 to 1.9 s while the trigger is repeated within 0.25 s: a time of 1.95 wraps to
    /// 0.75, so the crouch and jump are not replayed. The tremble also starts at 0.7. Priority 2
    /// lets it interrupt talking, picking and opening a door, but not a fall.
    /// </summary>
    public const string Scare = "Scare";
    /// <summary>
    /// The loop spans the whole clip, so a held trigger repeats all the gestures. The tracks start
    /// and end at zero, which keeps the wrap from 2.4 s to 0 free of a jump. Only the upper body is
    /// driven, with 30% of the idle or walking pose added.
    /// </summary>
    public const string Talk = "Talk";
    /// <summary>
    /// A held trigger repeats the whole bend, because the loop runs from 0 to 1.8 s. It shares
    /// priority 1 with Talk and OpenDoor, so any of these three can interrupt another.
    /// </summary>
    public const string Pick = "Pick";
    /// <summary>
    /// Repeated triggers keep the door held open between 1.2 and 2 s: a time of 2.1 wraps to 1.3,
    /// without reaching for the handle again. The last keys are not zero, so the return to rest
    /// comes from the Animator's 0.3 s fade after the clip ends.
    /// </summary>
    public const string OpenDoor = "OpenDoor";
    /// <summary>
    /// Loop start and end are both 1 s, a span of zero, so a held trigger pins the time at 1 while
    /// the body lies flat. Once triggers stop, it lies until 5 s and is up at 6. Priority 3 is the
    /// highest here. The clip is not grounded: its own hips keys lower the body. Animator also
    /// compares this name to choose a longer fade of 0.6 s.
    /// </summary>
    public const string Falling = "Falling";
    /// <summary>
    /// Has no clip, so ForTrigger returns null for it. Animator handles the name before the lookup
    /// and ends the playing clip whatever its priority. It is also the state reported when no clip
    /// plays and the walk weight is 0.5 or less.
    /// </summary>
    public const string Idle = "Idle";
    /// <summary>
    /// Also without a clip. As a trigger it is counted but starts nothing, since walking follows
    /// measured ground speed; Animator returns before the lookup, which would otherwise log it as
    /// unknown.
    /// </summary>
    public const string Walk = "Walk";

    /// <summary>A fright: a crouch, a jump with both arms flung up, then cowering with the arms over the head.</summary>
    public static readonly AnimationClip ScareClip = new AnimationClip(Scare, 1.9f, 0.7f, 1.9f, fullBody: true, priority: 2, grounded: true) { Tremble = 1f }
        .HipsOffset((0f, 0, 0, 0), (0.12f, 0, 0, 0), (0.32f, 0, 0.4f, 0), (0.5f, 0, 0, 0), (1.2f, 0, 0, 0), (1.3f, 0, 0.12f, 0), (1.42f, 0, 0, 0))
        .Track(PersonJoint.Spine, (0f, 0, 0, 0), (0.12f, 18, 0, 0), (0.32f, -14, 0, 0), (0.55f, 14, 0, 0), (0.7f, 16, 0, 0))
        .Track(PersonJoint.Head, (0f, 0, 0, 0), (0.12f, 10, 0, 0), (0.32f, -22, 0, 0), (0.7f, 18, 0, 0), (1.3f, 10, 20, 0), (1.9f, 18, -15, 0))
        .Track(PersonJoint.ShoulderL, (0f, 0, 0, 0), (0.12f, 15, 0, -20), (0.3f, -168, 0, -28), (0.55f, -165, 0, -32), (0.7f, -150, 0, -40))
        .Track(PersonJoint.ShoulderR, (0f, 0, 0, 0), (0.12f, 15, 0, 20), (0.3f, -168, 0, 28), (0.55f, -165, 0, 32), (0.7f, -150, 0, 40))
        .Track(PersonJoint.ElbowL, (0f, 0, 0, 0), (0.3f, -15, 0, 0), (0.7f, -85, 0, 0))
        .Track(PersonJoint.ElbowR, (0f, 0, 0, 0), (0.3f, -15, 0, 0), (0.7f, -85, 0, 0))
        .Track(PersonJoint.HipL, (0f, 0, 0, 0), (0.12f, -38, 0, -4), (0.32f, -12, 0, -8), (0.55f, -42, 0, -5), (0.7f, -24, 0, -4))
        .Track(PersonJoint.HipR, (0f, 0, 0, 0), (0.12f, -38, 0, 4), (0.32f, -12, 0, 8), (0.55f, -42, 0, 5), (0.7f, -24, 0, 4))
        .Track(PersonJoint.KneeL, (0f, 0, 0, 0), (0.12f, 65, 0, 0), (0.32f, 25, 0, 0), (0.55f, 75, 0, 0), (0.7f, 40, 0, 0))
        .Track(PersonJoint.KneeR, (0f, 0, 0, 0), (0.12f, 65, 0, 0), (0.32f, 25, 0, 0), (0.55f, 75, 0, 0), (0.7f, 40, 0, 0));

    /// <summary>Talking with the hands: alternating gestures and nods.</summary>
    public static readonly AnimationClip TalkClip = new AnimationClip(Talk, 2.4f, 0f, 2.4f, fullBody: false, priority: 1, grounded: true)
        .Track(PersonJoint.ShoulderR, (0f, 0, 0, 0), (0.3f, -45, 0, 10), (0.8f, -62, 0, 20), (1.2f, -40, 0, 10), (1.6f, -10, 0, 5), (2.4f, 0, 0, 0))
        .Track(PersonJoint.ElbowR, (0f, 0, 0, 0), (0.3f, -70, 0, 0), (0.8f, -95, 0, 0), (1.2f, -60, 0, 0), (1.6f, -20, 0, 0), (2.4f, 0, 0, 0))
        .Track(PersonJoint.ShoulderL, (0f, 0, 0, 0), (1f, -15, 0, -5), (1.4f, -50, 0, -22), (1.9f, -30, 0, -10), (2.4f, 0, 0, 0))
        .Track(PersonJoint.ElbowL, (0f, 0, 0, 0), (1f, -20, 0, 0), (1.4f, -85, 0, 0), (1.9f, -50, 0, 0), (2.4f, 0, 0, 0))
        .Track(PersonJoint.Head, (0f, 0, 0, 0), (0.4f, 9, 4, 0), (0.7f, -4, 8, 0), (1f, 7, 10, 3), (1.4f, -3, 2, 0), (1.8f, 7, -6, -3), (2.4f, 0, 0, 0))
        .Track(PersonJoint.Spine, (0f, 0, 0, 0), (0.8f, 5, 5, 0), (1.6f, -2, -4, 0), (2.4f, 0, 0, 0));

    /// <summary>Bending to take something, then bringing it up to the chest.</summary>
    public static readonly AnimationClip PickClip = new AnimationClip(Pick, 1.8f, 0f, 1.8f, fullBody: false, priority: 1, grounded: true)
        .Track(PersonJoint.Spine, (0f, 0, 0, 0), (0.5f, 50, 0, 0), (0.9f, 52, 0, 0), (1.3f, 6, 0, 0), (1.8f, 0, 0, 0))
        .Track(PersonJoint.Head, (0f, 0, 0, 0), (0.5f, -10, 0, 0), (0.9f, 5, 0, 0), (1.3f, 12, 0, 0), (1.8f, 0, 0, 0))
        .Track(PersonJoint.ShoulderL, (0f, 0, 0, 0), (0.5f, -70, 0, -6), (0.9f, -62, 0, -4), (1.3f, -40, 0, 0), (1.8f, 0, 0, 0))
        .Track(PersonJoint.ShoulderR, (0f, 0, 0, 0), (0.5f, -70, 0, 6), (0.9f, -62, 0, 4), (1.3f, -40, 0, 0), (1.8f, 0, 0, 0))
        .Track(PersonJoint.ElbowL, (0f, 0, 0, 0), (0.5f, -10, 0, 0), (0.9f, -35, 0, 0), (1.3f, -105, 0, 0), (1.8f, 0, 0, 0))
        .Track(PersonJoint.ElbowR, (0f, 0, 0, 0), (0.5f, -10, 0, 0), (0.9f, -35, 0, 0), (1.3f, -105, 0, 0), (1.8f, 0, 0, 0));

    /// <summary>Reaching for a handle and pulling a door open to the right, then holding it.</summary>
    public static readonly AnimationClip OpenDoorClip = new AnimationClip(OpenDoor, 2f, 1.2f, 2f, fullBody: false, priority: 1, grounded: true)
        .Track(PersonJoint.ShoulderR, (0f, 0, 0, 0), (0.5f, -85, 0, 0), (0.8f, -88, 0, 0), (1.2f, -55, 0, 28), (2f, -52, 0, 30))
        .Track(PersonJoint.ElbowR, (0f, 0, 0, 0), (0.5f, -12, 0, 0), (0.8f, -12, 0, 0), (1.2f, -55, 0, 0), (2f, -50, 0, 0))
        .Track(PersonJoint.ShoulderL, (0f, 0, 0, 0), (0.5f, -15, 0, -8), (1.2f, -25, 0, -10), (2f, -22, 0, -10))
        .Track(PersonJoint.ElbowL, (0f, 0, 0, 0), (0.5f, -20, 0, 0), (1.2f, -40, 0, 0), (2f, -40, 0, 0))
        .Track(PersonJoint.Spine, (0f, 0, 0, 0), (0.5f, 10, 0, 0), (0.8f, 8, 5, 0), (1.2f, -4, 22, 0), (2f, -3, 24, 0))
        .Track(PersonJoint.Head, (0f, 0, 0, 0), (0.5f, 5, 0, 0), (1.2f, 12, 12, 0), (1.6f, 10, -8, 0), (2f, 12, 10, 0));

    /// <summary>Knocked over backwards: flailing, lying flat for a few seconds, then getting up.</summary>
    public static readonly AnimationClip FallingClip = new AnimationClip(Falling, 6f, 1f, 1f, fullBody: true, priority: 3, grounded: false)
        .HipsOffset((0f, 0, 0, 0), (0.25f, 0, 0.02f, -0.05f), (0.8f, 0, -0.8f, -0.45f), (5f, 0, -0.8f, -0.45f), (5.6f, 0, -0.4f, -0.2f), (6f, 0, 0, 0))
        .Track(PersonJoint.Hips, (0f, 0, 0, 0), (0.25f, -18, 0, 0), (0.8f, -86, 0, 0), (5f, -86, 0, 0), (5.6f, -25, 0, 0), (6f, 0, 0, 0))
        .Track(PersonJoint.Spine, (0f, 0, 0, 0), (0.25f, 12, 0, 0), (0.8f, -4, 0, 0), (5f, -4, 0, 0), (5.6f, 20, 0, 0), (6f, 0, 0, 0))
        .Track(PersonJoint.Head, (0f, 0, 0, 0), (0.25f, 25, 0, 0), (0.8f, 8, 0, 0), (1.4f, 4, 30, 0), (5f, 4, 30, 0), (5.6f, 15, 0, 0), (6f, 0, 0, 0))
        .Track(PersonJoint.ShoulderL, (0f, 0, 0, 0), (0.25f, -120, 0, -45), (0.8f, -150, 0, -75), (5f, -150, 0, -75), (5.6f, -30, 0, -10), (6f, 0, 0, 0))
        .Track(PersonJoint.ShoulderR, (0f, 0, 0, 0), (0.25f, -120, 0, 45), (0.8f, -150, 0, 75), (5f, -150, 0, 75), (5.6f, -30, 0, 10), (6f, 0, 0, 0))
        .Track(PersonJoint.ElbowL, (0f, 0, 0, 0), (0.25f, -40, 0, 0), (0.8f, -20, 0, 0), (5f, -20, 0, 0), (6f, 0, 0, 0))
        .Track(PersonJoint.ElbowR, (0f, 0, 0, 0), (0.25f, -40, 0, 0), (0.8f, -20, 0, 0), (5f, -20, 0, 0), (6f, 0, 0, 0))
        .Track(PersonJoint.HipL, (0f, 0, 0, 0), (0.25f, -40, 0, -5), (0.8f, -12, 0, -10), (5f, -12, 0, -10), (5.6f, -70, 0, 0), (6f, 0, 0, 0))
        .Track(PersonJoint.HipR, (0f, 0, 0, 0), (0.25f, -10, 0, 5), (0.8f, -30, 0, 12), (5f, -30, 0, 12), (5.6f, -70, 0, 0), (6f, 0, 0, 0))
        .Track(PersonJoint.KneeL, (0f, 0, 0, 0), (0.25f, 50, 0, 0), (0.8f, 10, 0, 0), (5f, 10, 0, 0), (5.6f, 90, 0, 0), (6f, 0, 0, 0))
        .Track(PersonJoint.KneeR, (0f, 0, 0, 0), (0.25f, 20, 0, 0), (0.8f, 45, 0, 0), (5f, 45, 0, 0), (5.6f, 90, 0, 0), (6f, 0, 0, 0));

    /// <summary>The clip a trigger plays, or null for names that are not triggers of a person.</summary>
    public static AnimationClip? ForTrigger(string name) => name switch
    {
        Scare => ScareClip,
        Talk => TalkClip,
        Pick => PickClip,
        OpenDoor => OpenDoorClip,
        Falling => FallingClip,
        _ => null,
    };
}
