using System.Numerics;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Rendering;

/// <summary>
/// A procedural clip: joint-angle curves (Euler degrees per <see cref="PersonJoint"/>) and a hips offset
/// curve, eased between keys. While its trigger keeps coming, playback repeats the loop section.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>Channels: one per joint, then the hips offset.</summary>
    public const int ChannelCount = PersonFigure.JointCount + 1;
    public const int HipsOffsetChannel = PersonFigure.JointCount;

    private readonly Key[]?[] _tracks = new Key[ChannelCount][];

    internal AnimationClip(string name, float duration, float loopStart, float loopEnd, bool fullBody, int priority, bool grounded)
    {
        Name = name;
        Duration = duration;
        LoopStart = loopStart;
        LoopEnd = loopEnd;
        FullBody = fullBody;
        Priority = priority;
        Grounded = grounded;
    }

    public string Name { get; }

    public float Duration { get; }

    public float LoopStart { get; }

    public float LoopEnd { get; }

    /// <summary>Drives the legs and hips too; otherwise only the upper body and the legs keep walking or standing.</summary>
    public bool FullBody { get; }

    /// <summary>A clip only interrupts one of the same or a lower priority.</summary>
    public int Priority { get; }

    /// <summary>Feet are kept on the ground by lowering the hips as the legs bend.</summary>
    public bool Grounded { get; }

    /// <summary>Adds a small shake to the upper body in the loop section (a frightened tremble).</summary>
    public float Tremble { get; init; }

    internal AnimationClip Track(PersonJoint joint, params (float T, float X, float Y, float Z)[] keys) => Set((int)joint, keys);

    internal AnimationClip HipsOffset(params (float T, float X, float Y, float Z)[] keys) => Set(HipsOffsetChannel, keys);

    /// <summary>Writes every channel at time t; channels without keys rest at zero.</summary>
    public void Sample(float t, Span<Vector3> channels)
    {
        for (int c = 0; c < ChannelCount && c < channels.Length; c++)
        {
            var keys = _tracks[c];
            channels[c] = keys == null ? Vector3.Zero : Evaluate(keys, t);
        }
    }

    private static Vector3 Evaluate(Key[] keys, float t)
    {
        if (t <= keys[0].T)
        {
            return keys[0].V;
        }

        for (int i = 0; i + 1 < keys.Length; i++)
        {
            var a = keys[i];
            var b = keys[i + 1];
            if (t < b.T)
            {
                float u = (t - a.T) / MathF.Max(1e-5f, b.T - a.T);
                u = u * u * (3f - (2f * u));
                return MathX.Lerp(a.V, b.V, u);
            }
        }

        return keys[^1].V;
    }

    private AnimationClip Set(int channel, (float T, float X, float Y, float Z)[] keys)
    {
        var list = new Key[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            list[i] = new Key(keys[i].T, new Vector3(keys[i].X, keys[i].Y, keys[i].Z));
        }

        Array.Sort(list, static (a, b) => a.T.CompareTo(b.T));
        _tracks[channel] = list;
        return this;
    }

    private readonly record struct Key(float T, Vector3 V);
}
