using System.Numerics;
using Raylib_cs;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using Color = FuseTown.Host.Objects.Color;
using FuseTown.Host.Rendering;
using FuseTown.Host.Settings;

namespace FuseTown.Host.Desktop.Rendering;

/// <summary>
/// Draws the main camera's view of the running scene: the sky gradient, the merged static scenery,
/// the moving renderers (streamed each frame into a few large buffers, since software GL pays per
/// draw call), blob shadows and particles, all through one lit shader with fog.
/// The world is left-handed (+X right, +Y up, +Z forward); the view mirrors X so +X shows on the
/// right, which turns the faces' winding around, so the front faces are culled instead of the back.
/// </summary>
public sealed class RaylibSceneRenderer : ISceneRenderer
{
    /// <summary>
    /// In vertices, so 10000 triangles. The CPU batch and the stream buffers share this size; a
    /// smaller stream would make GpuMesh.Fill cut the batch short.
    /// </summary>
    private const int StreamCapacity = 30000;
    /// <summary>
    /// raylib's own numbering for Rlgl.SetCullFace.
    /// </summary>
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;
    /// <summary>
    /// Opacity at the middle of a blob; it falls to zero at the rim.
    /// </summary>
    private const float ShadowAlpha = 0.34f;

    // Distance detail for moving parts, by the pixels a part covers: below DropPixels it is left out,
    // up to FullPixels it is drawn shrunk towards that; round parts under CoarseBelowPixels take
    // CoarseSegments sides until they grow past CoarseUntilPixels.
    private const float DropPixels = 1f;
    private const float FullPixels = 2f;
    private const float CoarseBelowPixels = 10f;
    private const float CoarseUntilPixels = 12f;
    private const int CoarseSegments = 6;

    private readonly List<GpuMesh> _static = [];
    private readonly List<Aabb> _staticBounds = [];
    private int[] _staticOrder = [];
    private float[] _staticDistance = [];
    private readonly List<GpuMesh> _streams = [];
    private readonly VertexBatch _cpu = new(StreamCapacity);
    private MeshRenderer?[] _coarse = [];
    private MeshData?[] _coarseMesh = [];
    private IReadOnlyList<BlobShadow> _staticShadows = [];
    private LitShader? _shader;
    private LitShader? _litShader;
    private LitShader? _perPixelShader;
    private bool _failed;
    private RenderWorld? _batchWorld;
    private int _staticVersion = int.MinValue;
    private int _rebuildsThisScene;
    private bool _warnedRebuilds;
    private int _streamUsed;
    private Matrix4x4 _savedProjection;
    private Matrix4x4 _savedModelView;
    private RenderStats _stats;

    /// <summary>Counts of the last frame drawn.</summary>
    public RenderStats Stats => _stats;

    /// <summary>The passes drawn; the benchmark switches some off to pair frames. Play draws all.</summary>
    internal WorldParts Parts { get; set; } = WorldParts.All;

    /// <summary>Moving parts a few pixels across are drawn with less detail; the benchmark switches it off to pair frames.</summary>
    internal bool DistanceDetail { get; set; } = true;

    /// <summary>The benchmark's reference: the look as drawn before (lit per pixel, the sky as three rectangles).</summary>
    internal bool PerPixelReference { get; set; }

    /// <summary>A view of its own (a replay's free camera while paused) instead of the game's camera's; its lens stays.</summary>
    public (Vector3 Position, Quaternion Rotation)? ViewOverride { get; set; }

    public void DrawWorld(GameHost host, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(host);
        var world = host.GetService<RenderWorld>();
        var cam = world?.MainCamera;
        if (world == null || cam == null || width <= 0 || height <= 0 || !EnsureLoaded())
        {
            _stats = default;
            return;
        }

        var env = world.Environment;
        if (PerPixelReference && !EnsurePerPixel())
        {
            PerPixelReference = false;
        }

        _shader = PerPixelReference ? _perPixelShader : _litShader;
        if (!ReferenceEquals(world, _batchWorld) || world.StaticVersion != _staticVersion)
        {
            RebuildStatic(world);
        }

        int rebuilds = _stats.StaticRebuilds;
        _stats = new RenderStats { StaticChunks = _static.Count, StaticRebuilds = rebuilds };
        _streamUsed = 0;

        float aspect = width / (float)height;
        var view = ViewOverride is { } free ? Camera.ViewFor(free.Position, free.Rotation) : cam.ViewMatrix;
        var eye = ViewOverride?.Position ?? cam.Position;
        var projection = cam.ProjectionMatrix(aspect);
        var frustum = new ViewFrustum(view * CullingProjection(cam, env, aspect));

        var parts = Parts;
        if ((parts & WorldParts.Sky) != 0)
        {
            if (PerPixelReference)
            {
                DrawSkyAsRectangles(cam, env, width, height);
            }
            else
            {
                DrawSky(cam, env, width, height);
            }
        }

        Begin3D(view, projection);
        var shader = _shader!;
        shader.SetEnvironment(env, eye);

        if ((parts & WorldParts.Static) != 0)
        {
            DrawStatic(frustum, eye);
        }

        if ((parts & WorldParts.Moving) != 0)
        {
            DrawDynamic(world, frustum, eye, PixelPerMetre(cam, height));
        }

        if ((parts & WorldParts.Shadows) != 0)
        {
            DrawShadows(world, frustum);
        }

        if ((parts & WorldParts.Particles) != 0)
        {
            DrawParticles(world, cam, SettingsService.For(host).Settings.ReduceFlashes);
        }

        End3D();
    }

    public void OnSceneChanged(GameHost host)
    {
        // The old scene's scenery goes now; the new batch is built on the next draw.
        ReleaseStatic();
        // Forces a rebuild even if the next scene reports the same version as the last.
        _staticVersion = int.MinValue;
        _rebuildsThisScene = 0;
        _warnedRebuilds = false;
    }

    public void Unload()
    {
        ReleaseStatic();
        foreach (var s in _streams)
        {
            s.Dispose();
        }

        _streams.Clear();
        // The two owning fields are disposed; _shader is only an alias and is just cleared below.
        _litShader?.Dispose();
        _perPixelShader?.Dispose();
        _litShader = null;
        _perPixelShader = null;
        _shader = null;
    }

    private bool EnsureLoaded()
    {
        if (_litShader != null)
        {
            return true;
        }

        if (_failed)
        {
            return false;
        }

        try
        {
            _shader = _litShader = new LitShader();
            return true;
        }
        catch (InvalidOperationException e)
        {
            _failed = true;
            Log.Error($"The 3D view is off: {e.Message}.");
            return false;
        }
    }

    private bool EnsurePerPixel()
    {
        try
        {
            // Keeps a shader that compiled. A failure is not remembered here; the caller prevents
            // retries by switching PerPixelReference off.
            _perPixelShader ??= new LitShader(perPixel: true);
            return true;
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"The per-pixel reference shader is off: {e.Message}.");
            return false;
        }
    }

    // ---------------------------------------------------------------- static scenery

    private void RebuildStatic(RenderWorld world)
    {
        ReleaseStatic();
        var batch = StaticBatch.Build(world.StaticRenderers);
        int distinct = 0;
        foreach (var chunk in batch.Chunks)
        {
            var gpu = GpuMesh.Static(chunk);
            distinct += gpu.Vertices;
            _static.Add(gpu);
            _staticBounds.Add(new Aabb(chunk.BoundsMin, chunk.BoundsMax));
        }

        _staticShadows = batch.Shadows;
        _batchWorld = world;
        _staticVersion = world.StaticVersion;
        _stats.StaticRebuilds++;
        if (++_rebuildsThisScene == 1)
        {
            Log.Info($"Static scenery merged: {batch.RendererCount} renderers, {batch.VertexCount} vertices in {batch.Chunks.Count} chunks ({distinct} distinct).");
        }
        else if (_rebuildsThisScene > 60 && !_warnedRebuilds)
        {
            _warnedRebuilds = true;
            Log.Warning("Static renderers keep being switched on and off, so the static scenery is merged again and again; mark the ones that change as not static.");
        }
    }

    private void ReleaseStatic()
    {
        foreach (var m in _static)
        {
            m.Dispose();
        }

        _static.Clear();
        _staticBounds.Clear();
        // Static shadows come from the same batch, so they must go with it or they would be drawn
        // without their scenery.
        _staticShadows = [];
    }

    private void DrawStatic(in ViewFrustum frustum, Vector3 eye)
    {
        var material = _shader!.Material;
        int n = SortNearestFirst(eye);
        for (int k = 0; k < n; k++)
        {
            int i = _staticOrder[k];
            // Bounds are looked up by the chunk's own index i, not by its place k in the sorted
            // order.
            if (frustum.Intersects(_staticBounds[i]))
            {
                _static[i].Draw(material);
                _stats.StaticChunksDrawn++;
                _stats.DrawCalls++;
                _stats.Vertices += _static[i].Count;
            }
        }
    }

    /// <summary>
    /// Chunk indices nearest first: the depth test then throws away the hidden pixels of the chunks
    /// behind before they are shaded, which software GL pays for per pixel. The scenery is opaque.
    /// </summary>
    private int SortNearestFirst(Vector3 eye)
    {
        int n = _static.Count;
        // Both arrays are replaced together so that they keep the same length; their old contents
        // are not needed.
        if (_staticOrder.Length < n)
        {
            _staticOrder = new int[n];
            _staticDistance = new float[n];
        }

        for (int i = 0; i < n; i++)
        {
            float d = Vector3.DistanceSquared(_staticBounds[i].Center, eye);
            int k = i;
            // An insertion sort: farther entries shift up until d fits. Squared distances 9, 4, 6
            // become 4, 6, 9 with the order 1, 2, 0. Equal distances keep their chunk order, since
            // only strictly greater ones move.
            while (k > 0 && _staticDistance[k - 1] > d)
            {
                _staticDistance[k] = _staticDistance[k - 1];
                _staticOrder[k] = _staticOrder[k - 1];
                k--;
            }

            _staticDistance[k] = d;
            _staticOrder[k] = i;
        }

        return n;
    }

    // ---------------------------------------------------------------- moving things

    /// <summary>Size (m) per metre of distance that covers one pixel of the window's height.</summary>
    private static float PixelPerMetre(Camera cam, int height) =>
        2f * MathF.Tan(cam.SafeFov() * 0.5f * MathX.Deg2Rad) / Math.Max(height, 1);

    private void DrawDynamic(RenderWorld world, in ViewFrustum frustum, Vector3 eye, float pixel)
    {
        var list = world.DynamicRenderers;
        _stats.DynamicRenderers = list.Count;
        _cpu.Clear();
        if (_coarse.Length < list.Count)
        {
            Array.Resize(ref _coarse, Math.Max(list.Count, _coarse.Length * 2));
            Array.Resize(ref _coarseMesh, _coarse.Length);
        }

        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsActiveAndEnabled)
            {
                continue;
            }

            var m = r.MeshToWorld;
            var mesh = r.Mesh;
            var box = new Aabb(mesh.BoundsMin, mesh.BoundsMax).Transformed(m);
            if (!frustum.Intersects(box))
            {
                continue;
            }

            var size = box.Size;
            float extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            float pixels = extent / MathF.Max(Vector3.Distance(eye, box.Center) * pixel, 1e-6f);
            if (DistanceDetail)
            {
                if (pixels < DropPixels)
                {
                    continue;
                }

                if (pixels < FullPixels)
                {
                    // Shrinks to nothing towards the size it is dropped at, so it never pops out.
                    var c = box.Center;
                    float k = (pixels - DropPixels) / (FullPixels - DropPixels);
                    m *= Matrix4x4.CreateTranslation(-c) * Matrix4x4.CreateScale(k) * Matrix4x4.CreateTranslation(c);
                }

                mesh = Detail(r, mesh, pixels, ref _coarse[i], ref _coarseMesh[i]);
            }
            else if (pixels < 0.75f)
            {
                continue;
            }

            Append(mesh, m, r.color);
            _stats.DynamicDrawn++;
        }

        // Debris cubes are lit like any solid.
        var cube = ShapeMeshes.Get(MeshShape.Box, 0, Vector3.One);
        var emitters = world.Emitters;
        for (int e = 0; e < emitters.Count; e++)
        {
            var em = emitters[e];
            if (em.Settings.Look != ParticleLook.Chunk || em.ParticleCount == 0)
            {
                continue;
            }

            var ps = em.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                ref readonly var p = ref ps[i];
                float size = p.Size;
                var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromAxisAngle(p.Axis, p.Angle) * Matrix4x4.CreateTranslation(p.Position);
                Append(cube, m, em.ColorOf(p));
                _stats.Particles++;
            }
        }

        Flush();
    }

    /// <summary>
    /// A round part a few pixels across is drawn with fewer sides (its outline moves by under half a
    /// pixel). It turns coarse below one size and fine again only above a larger one, so a figure
    /// walking at the edge of the band does not flicker between the two.
    /// </summary>
    /// <param name="coarse">The renderer while it is drawn coarse (kept per renderer between frames).</param>
    /// <param name="coarseMesh">Its coarse mesh, looked up when it turns coarse.</param>
    internal static MeshData Detail(MeshRenderer r, MeshData mesh, float pixels, ref MeshRenderer? coarse, ref MeshData? coarseMesh)
    {
        int fine = ShapeMeshes.ResolveSegments(r.shape, r.segments);
        if (fine <= CoarseSegments || r.shape is MeshShape.Box or MeshShape.Plane or MeshShape.Wedge or MeshShape.Roof or MeshShape.Pyramid)
        {
            return mesh;
        }

        bool was = ReferenceEquals(coarse, r) && coarseMesh != null;
        bool now = was ? pixels < CoarseUntilPixels : pixels < CoarseBelowPixels;
        coarse = now ? r : null;
        if (now && !was)
        {
            coarseMesh = ShapeMeshes.Get(r.shape, CoarseSegments, r.size);
        }

        return now ? coarseMesh! : mesh;
    }

    private void DrawShadows(RenderWorld world, in ViewFrustum frustum)
    {
        var shader = _shader!;
        // Draws what raylib still has queued before the blend and depth state changes under it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Shadows are still tested against the scene's depth but do not write their own, so
        // overlapping blobs do not cut holes in each other or in later particles.
        Rlgl.DisableDepthMask();
        // Unshaded, so the sun cannot lighten the shadow colour; fog still applies.
        shader.SetLook(1f, false);
        var centre = new Color(0.05f, 0.06f, 0.1f, ShadowAlpha);
        // The same colour with zero alpha, so the fan fades out without shifting hue.
        var rim = centre.WithAlpha(0f);
        _cpu.Clear();

        var statics = _staticShadows;
        for (int i = 0; i < statics.Count; i++)
        {
            AppendShadow(statics[i], frustum, centre, rim);
        }

        var list = world.DynamicRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            // Moving shadows are worked out anew each frame, while the static ones were stored
            // when the scenery was merged.
            if (r.castShadow && r.IsActiveAndEnabled && r.TryGetShadow(out var c, out float rx, out float rz))
            {
                AppendShadow(new BlobShadow(c, rx, rz), frustum, centre, rim);
            }
        }

        // Flushes while depth writes are still off and the look is still unshaded.
        Flush();
        Rlgl.EnableDepthMask();
        shader.SetLook(0f, false);
    }

    private void AppendShadow(BlobShadow s, in ViewFrustum frustum, Color centre, Color rim)
    {
        // The small height keeps the culling box from being perfectly flat.
        var half = new Vector3(s.RadiusX, 0.05f, s.RadiusZ);
        if (!frustum.Intersects(new Aabb(s.Center - half, s.Center + half)))
        {
            return;
        }

        var a = new Vector3(0f, 0f, s.RadiusZ);
        var b = new Vector3(s.RadiusX, 0f, 0f);
        // A full batch refuses the fan; after the flush the batch is empty and the same fan is
        // added again.
        if (!_cpu.TryAppendFan(s.Center, a, b, 12, centre, rim))
        {
            Flush();
            _cpu.TryAppendFan(s.Center, a, b, 12, centre, rim);
        }

        _stats.Shadows++;
    }

    /// <summary>With Reduce flashes on, an explosion's or a firework's glow adds this share of its light.</summary>
    public const float ReducedFlashLight = 1f / 3f;

    private const float ReducedFlashSize = 0.6f;

    /// <param name="reduceFlashes">Explosions and fireworks add a third of their light (sparks and fire keep theirs).</param>
    private void DrawParticles(RenderWorld world, Camera cam, bool reduceFlashes)
    {
        var shader = _shader!;
        var emitters = world.Emitters;
        var right = cam.Right;
        var up = cam.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();

        // Smoke, confetti and firework stars blend over the scene, unshaded.
        Rlgl.SetBlendMode(BlendMode.Alpha);
        shader.SetLook(1f, false);
        _cpu.Clear();
        for (int e = 0; e < emitters.Count; e++)
        {
            var em = emitters[e];
            var look = em.Settings.Look;
            if (look is not (ParticleLook.Puff or ParticleLook.Flake or ParticleLook.Star) || em.ParticleCount == 0)
            {
                continue;
            }

            var ps = em.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                ref readonly var p = ref ps[i];
                var color = em.ColorOf(p);
                float size = p.Size;
                if (look == ParticleLook.Puff)
                {
                    AppendFan(p.Position, right * size, up * size, 8, color, color.WithAlpha(0f));
                }
                else if (look == ParticleLook.Star)
                {
                    // A firework's stars over the night brighten it by their cover: a third of it with Reduce flashes.
                    float a = reduceFlashes && em.Settings.Flash ? color.A * ReducedFlashLight : color.A;
                    AppendFan(p.Position, right * size, up * size, 6, Color.Lerp(color, Color.White, 0.5f).WithAlpha(a), color.WithAlpha(a * 0.1f));
                }
                else
                {
                    var q = Quaternion.CreateFromAxisAngle(p.Axis, p.Angle);
                    AppendQuad(p.Position, Vector3.Transform(new Vector3(size * 0.5f, 0f, 0f), q), Vector3.Transform(new Vector3(0f, 0f, size * 0.32f), q), color);
                }

                _stats.Particles++;
            }
        }

        Flush();

        // Sparks, flames, flashes and fireworks add light.
        Rlgl.SetBlendMode(BlendMode.Additive);
        shader.SetLook(1f, true);
        for (int e = 0; e < emitters.Count; e++)
        {
            var em = emitters[e];
            if (em.Settings.Look != ParticleLook.Glow || em.ParticleCount == 0)
            {
                continue;
            }

            // Additive: the light a particle adds is its colour times its alpha. Reduced, a flash keeps one
            // particle in three, at a third of its light and a little smaller: overlapping glows would
            // otherwise still add up to white over much of the screen.
            bool reduced = reduceFlashes && em.Settings.Flash;
            float light = reduced ? ReducedFlashLight : 1f;
            int step = reduced ? 3 : 1;
            var ps = em.Particles;
            for (int i = 0; i < ps.Length; i += step)
            {
                ref readonly var p = ref ps[i];
                var color = em.ColorOf(p);
                color = color.WithAlpha(color.A * light);
                float size = reduced ? p.Size * ReducedFlashSize : p.Size;
                AppendFan(p.Position, right * size, up * size, 6, color, color.WithAlpha(0f));
                _stats.Particles++;
            }
        }

        Flush();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        shader.SetLook(0f, false);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // ---------------------------------------------------------------- streams

    private void Append(MeshData mesh, in Matrix4x4 m, Color color)
    {
        // The append can fail for lack of room. Flush empties the batch, so the second try
        // succeeds for any mesh that fits an empty one.
        if (!_cpu.TryAppend(mesh, m, color))
        {
            Flush();
            _cpu.TryAppend(mesh, m, color);
        }
    }

    private void AppendFan(Vector3 c, Vector3 a, Vector3 b, int segments, Color centre, Color rim)
    {
        if (!_cpu.TryAppendFan(c, a, b, segments, centre, rim))
        {
            Flush();
            _cpu.TryAppendFan(c, a, b, segments, centre, rim);
        }
    }

    private void AppendQuad(Vector3 c, Vector3 u, Vector3 v, Color color)
    {
        if (!_cpu.TryAppendQuad(c, u, v, color))
        {
            Flush();
            _cpu.TryAppendQuad(c, u, v, color);
        }
    }

    /// <summary>Uploads what the CPU batch holds into the next free stream buffer and draws it.</summary>
    private void Flush()
    {
        if (_cpu.Count == 0)
        {
            return;
        }

        if (_streamUsed == _streams.Count)
        {
            _streams.Add(GpuMesh.Stream(StreamCapacity));
        }

        var stream = _streams[_streamUsed++];
        stream.Fill(_cpu);
        stream.Draw(_shader!.Material);
        _stats.DrawCalls++;
        _stats.Vertices += _cpu.IndexCount;
        _cpu.Clear();
    }

    // ---------------------------------------------------------------- view set-up

    /// <summary>Nothing past the end of the fog shows, so culling stops there.</summary>
    private static Matrix4x4 CullingProjection(Camera cam, SceneEnvironment env, float aspect)
    {
        cam.SafeClip(out float n, out float f);
        // Ten metres of margin past the fog's end. With a far plane of 500 and fog ending at 120,
        // culling stops at 130; a fog end that is not finite or lies before the near plane leaves
        // the camera's far plane in charge.
        float fogEnd = float.IsFinite(env.fogEnd) && env.fogEnd > n ? env.fogEnd + 10f : f;
        float farCull = MathF.Min(f, fogEnd);
        float y = 1f / MathF.Tan(cam.SafeFov() * 0.5f * MathX.Deg2Rad);
        // A row-vector projection looking down -Z: w is -z, and depth runs from -1 at the near
        // plane to 1 at farCull, as in OpenGL.
        return new Matrix4x4(
            y / aspect, 0f, 0f, 0f,
            0f, y, 0f, 0f,
            0f, 0f, (farCull + n) / (n - farCull), -1f,
            0f, 0f, 2f * farCull * n / (n - farCull), 0f);
    }

    /// <summary>
    /// The sky: a clear in the fog colour (free on a tiled rasterizer) for everything below the
    /// horizon, then the gradient up to the horizon and the top colour above it, drawn without
    /// blending since they are opaque.
    /// </summary>
    private static void DrawSky(Camera cam, SceneEnvironment env, int width, int height)
    {
        var top = ToRl(env.skyTopColor);
        var bottom = ToRl(env.skyBottomColor);
        var fog = ToRl(env.fogColor);
        int hy = Horizon(cam, width, height);
        // The gradient is one screen high and ends at the horizon. With 720 rows and the horizon
        // at 360 it spans -360 to 360, so only its lower half shows; at 900 it starts at row 180
        // and the top colour fills the rows above.
        int skyTop = hy - height;
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(fog);
        // The horizon is at or above the top edge, so the clear in fog colour already fills the
        // view.
        if (hy <= 0)
        {
            return;
        }

        Rlgl.DisableColorBlend();
        if (skyTop > 0)
        {
            Raylib.DrawRectangle(0, 0, width, skyTop, top);
        }

        Raylib.DrawRectangleGradientV(0, skyTop, width, height, top, bottom);
        // raylib queues rectangles, so they must be drawn now, before blending comes back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static void DrawSkyAsRectangles(Camera cam, SceneEnvironment env, int width, int height)
    {
        var top = ToRl(env.skyTopColor);
        var bottom = ToRl(env.skyBottomColor);
        var fog = ToRl(env.fogColor);
        int hy = Horizon(cam, width, height);
        int skyTop = hy - height;
        if (skyTop > 0)
        {
            Raylib.DrawRectangle(0, 0, width, skyTop, top);
        }

        Raylib.DrawRectangleGradientV(0, skyTop, width, height, top, bottom);
        if (hy < height)
        {
            // Clamped to row 0, so a horizon above the screen fills exactly the whole height with
            // fog.
            Raylib.DrawRectangle(0, Math.Max(hy, 0), width, height - Math.Max(hy, 0), fog);
        }

        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The screen row of the horizon (from the top), kept within a few screens of the view.</summary>
    private static int Horizon(Camera cam, int width, int height)
    {
        var f = cam.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        float horizon;
        // Looking straight up or down leaves no level direction to project. Down puts the horizon
        // just above the screen, so all is fog; up puts it just below, so all is sky.
        if (flat.LengthSquared() < 1e-6f)
        {
            horizon = f.Y < 0f ? -1f : height + 1f;
        }
        else
        {
            // A point 1000 m ahead at eye height stands for the horizon. Its Y counts from the
            // bottom, so it is turned into a row from the top.
            var p = cam.WorldToScreenPoint(cam.Position + (Vector3.Normalize(flat) * 1000f), width, height);
            horizon = height - p.Y;
        }

        // Near-vertical views can push the row very far out; the clamp keeps the cast and the
        // rectangle sizes sensible. For 720 rows the range is -2880 to 3600.
        return (int)Math.Clamp(horizon, -height * 4f, height * 5f);
    }

    private void Begin3D(in Matrix4x4 view, in Matrix4x4 projection)
    {
        // Queued 2D shapes, the sky included, must be drawn with the old matrices before these are
        // replaced.
        Rlgl.DrawRenderBatchActive();
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();

        // raylib keeps matrices the other way round from System.Numerics.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // The mirrored view reverses the winding, so the faces GL calls front are the ones turned
        // away from the viewer.
        Rlgl.SetCullFace(CullFaceFront);
    }

    private void End3D()
    {
        // Anything raylib still has queued belongs to the 3D state, so it is drawn before that
        // state is undone.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        // Puts back the matrices saved in Begin3D, so later 2D drawing lands in the caller's
        // coordinates again.
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
    }

    /// <summary>
    /// Scales to bytes by truncation, so 0.5 becomes 127, and clamps, so 1.5 becomes 255 instead of
    /// wrapping round.
    /// </summary>
    private static Raylib_cs.Color ToRl(Color c) =>
        new((byte)Math.Clamp((int)(c.R * 255f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f), 0, 255), (byte)Math.Clamp((int)(c.B * 255f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f), 0, 255));
}
