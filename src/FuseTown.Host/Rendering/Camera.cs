using System.Numerics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Rendering;

/// <summary>
/// A view into the world from its object's position along its forward (+Z) axis. The enabled camera
/// with the highest priority on an active object is the main camera and is the one drawn; cut-scene
/// cameras are ordinary cameras switched on and off.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Higher wins; among equal priorities the camera enabled last wins.</summary>
    public int priority;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float near = 0.1f;

    public float far = 600f;

    internal long EnableStamp { get; set; }

    /// <summary>The running host's main camera, or null when no camera is on.</summary>
    public static Camera? Main => RenderWorld.Current?.MainCamera;

    public Vector3 Position => Transform.Position;

    public Vector3 Forward => Transform.Forward;

    public Vector3 Up => Transform.Up;

    public Vector3 Right => Transform.Right;

    /// <summary>World to view space (GL style: x right, y up, looking down -Z). The world is left-handed, so this mirrors X.</summary>
    public Matrix4x4 ViewMatrix => ViewFor(Position, Transform.Rotation);

    public override void OnEnabled() => RenderWorld.Install(Host!).Add(this);

    public override void OnDisabled() => Host?.GetService<RenderWorld>()?.Remove(this);

    public static Matrix4x4 ViewFor(Vector3 position, Quaternion rotation)
    {
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return new Matrix4x4(
            r.X, u.X, -f.X, 0f,
            r.Y, u.Y, -f.Y, 0f,
            r.Z, u.Z, -f.Z, 0f,
            -Vector3.Dot(r, position), -Vector3.Dot(u, position), Vector3.Dot(f, position), 1f);
    }

    /// <summary>A GL perspective projection (clip depth -1..1) for this camera at the given aspect ratio.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        SafeClip(out float n, out float f);
        float y = 1f / MathF.Tan(SafeFov() * 0.5f * MathX.Deg2Rad);
        float x = y / (aspect > 1e-6f ? aspect : 1f);
        return new Matrix4x4(
            x, 0f, 0f, 0f,
            0f, y, 0f, 0f,
            0f, 0f, (f + n) / (n - f), -1f,
            0f, 0f, 2f * f * n / (n - f), 0f);
    }

    /// <summary>
    /// Projects a world point to screen pixels: x from the left, y from the BOTTOM, z the distance in
    /// front of the camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Screen.Width, Screen.Height);

    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var rot = Transform.Rotation;
        var d = world - Transform.Position;
        float depth = Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, rot));
        float cx = Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, rot));
        float cy = Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, rot));
        float t = MathF.Tan(SafeFov() * 0.5f * MathX.Deg2Rad);
        float aspect = screenWidth / (float)Math.Max(1, screenHeight);

        // On the camera plane the point is at infinity; keep the side it lies on.
        float w = MathF.Abs(depth) < 1e-6f ? (depth < 0f ? -1e-6f : 1e-6f) : depth;
        float nx = cx / (w * t * aspect);
        float ny = cy / (w * t);
        return new Vector3((nx + 1f) * 0.5f * screenWidth, (ny + 1f) * 0.5f * screenHeight, depth);
    }

    /// <summary>The world-space ray from the camera through a screen pixel (origin bottom-left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel)
    {
        float t = MathF.Tan(SafeFov() * 0.5f * MathX.Deg2Rad);
        float aspect = Screen.Width / (float)Math.Max(1, Screen.Height);
        float nx = ((pixel.X / Math.Max(1, Screen.Width)) * 2f) - 1f;
        float ny = ((pixel.Y / Math.Max(1, Screen.Height)) * 2f) - 1f;
        var rot = Transform.Rotation;
        var dir = Vector3.Transform(new Vector3(nx * t * aspect, ny * t, 1f), rot);
        return (Transform.Position, Vector3.Normalize(dir));
    }

    internal float SafeFov() => float.IsFinite(fieldOfView) ? Math.Clamp(fieldOfView, 1f, 170f) : 60f;

    internal void SafeClip(out float n, out float f)
    {
        n = float.IsFinite(near) && near > 1e-4f ? near : 0.1f;
        f = float.IsFinite(far) && far > n + 1e-3f ? far : n + 1000f;
    }
}
