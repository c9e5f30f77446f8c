using System.Numerics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Rendering;

/// <summary>
/// The light and air of a scene: one sun, ambient light from sky and ground, distance fog and the
/// sky gradient. The last one switched on wins; without one the sunny-afternoon defaults apply.
/// </summary>
public sealed class SceneEnvironment : Component
{
    /// <summary>The look used when a scene has no environment of its own.</summary>
    public static readonly SceneEnvironment Default = new();

    /// <summary>The direction the sunlight travels (from the sun towards the ground).</summary>
    public Vector3 sunDirection = new(-0.5f, -0.75f, 0.45f);

    public Color sunColor = new(1f, 0.93f, 0.8f);

    public float sunIntensity = 0.7f;

    /// <summary>Ambient light from above (the sky's share).</summary>
    public Color ambientColor = new(0.56f, 0.59f, 0.68f);

    /// <summary>Ambient light from below (the warm bounce off the ground).</summary>
    public Color groundAmbientColor = new(0.5f, 0.45f, 0.4f);

    public Color fogColor = new(0.86f, 0.9f, 0.95f);

    public float fogStart = 60f;

    public float fogEnd = 220f;

    public Color skyTopColor = new(0.36f, 0.62f, 0.92f);

    public Color skyBottomColor = new(0.86f, 0.9f, 0.95f);

    /// <summary>The normalised direction from the ground up to the sun.</summary>
    public Vector3 ToSun
    {
        get
        {
            var d = sunDirection;
            if (!(d.LengthSquared() > 1e-8f) || !float.IsFinite(d.X + d.Y + d.Z))
            {
                d = Default.sunDirection;
            }

            return -Vector3.Normalize(d);
        }
    }

    public override void OnEnabled() => RenderWorld.Install(Host!).Add(this);

    public override void OnDisabled() => Host?.GetService<RenderWorld>()?.Remove(this);
}
