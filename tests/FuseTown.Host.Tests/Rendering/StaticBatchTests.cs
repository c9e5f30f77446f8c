/*
 * Checks how static renderers are merged into chunks and when that merge has to be done again.
 * RenderRig makes the renderers, RenderWorld sorts them into static and dynamic lists, and
 * StaticBatch.Build turns the static list into chunks. Build gives a snapshot: after scenery
 * changes, StaticVersion differs from the value read before, and a new Build call is needed to see
 * the change.
 */
using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;

namespace FuseTown.Host.Tests.Rendering;

public sealed class StaticBatchTests
{
    [Fact]
    public void StaticRenderersAreMergedWithTheirColoursBakedAndPlacesApplied()
    {
        using var h = RenderRig.Empty();
        var red = RenderRig.Renderer("Red", MeshShape.Box, new Vector3(1, 0, 1), Color.Hex("#E63946"), isStatic: true, size: new Vector3(2, 1, 1));
        var green = RenderRig.Renderer("Green", MeshShape.Cylinder, new Vector3(3, 0, 2), Color.Hex("#2A9D8F"), isStatic: true);
        var moving = RenderRig.Renderer("Moving", MeshShape.Sphere, Vector3.Zero, Color.White, isStatic: false);
        var world = RenderWorld.Install(h.Host);
        Assert.Equal(2, world.StaticRenderers.Count);
        Assert.Contains(moving, world.DynamicRenderers);

        var batch = StaticBatch.Build(world.StaticRenderers);
        Assert.Equal(2, batch.RendererCount);
        Assert.Equal(red.Mesh.VertexCount + green.Mesh.VertexCount, batch.VertexCount);
        var chunk = Assert.Single(batch.Chunks);

        // Colours are counted per index, not per vertex. Corners that triangles share are stored
        // once but indexed several times, so only this count matches the mesh's VertexCount.
        var colours = new Dictionary<uint, int>();
        for (int i = 0; i < chunk.IndexCount; i++)
        {
            // The four colour bytes are read as one number, the same form that VertexBatch.Pack
            // returns.
            uint c = BitConverter.ToUInt32(chunk.Colors, chunk.Indices[i] * 4);
            colours[c] = colours.GetValueOrDefault(c) + 1;
        }

        Assert.Equal(red.Mesh.VertexCount, colours[VertexBatch.Pack(red.color)]);
        Assert.Equal(green.Mesh.VertexCount, colours[VertexBatch.Pack(green.color)]);

        // The red box is 2 m wide around x = 1; the cylinder around (3, 0, 2) reaches z = 2.5.
        Assert.Equal(0f, chunk.BoundsMin.X, 1e-4f);
        Assert.Equal(2.5f, chunk.BoundsMax.Z, 1e-4f);
        // Both shapes are one unit tall and centred on y = 0, so the top lies at 0.5.
        Assert.Equal(0.5f, chunk.BoundsMax.Y, 1e-4f);
    }

    [Fact]
    public void LargeSetsSplitIntoChunksUnderTheVertexLimitAndDistantCellsSplitToo()
    {
        using var h = RenderRig.Empty();
        int total = 0;
        for (int i = 0; i < 700; i++)
        {
            // The spheres fill a grid one unit apart, 30 to a row: number 699 lands at x = 9, z =
            // 23.
            var r = RenderRig.Renderer("S" + i, MeshShape.Sphere, new Vector3(i % 30, 0, i / 30), Color.White, isStatic: true);
            // The segment count changes the mesh, so it has to be set before the vertices are
            // added to the total.
            r.segments = 16;
            total += r.Mesh.VertexCount;
        }

        // A single box far from the grid must get a chunk of its own, or that chunk's bounds would
        // stretch over the empty space between.
        var far = RenderRig.Renderer("Far", MeshShape.Box, new Vector3(500, 0, 500), Color.Black, isStatic: true);
        total += far.Mesh.VertexCount;

        var batch = StaticBatch.Build(RenderWorld.Install(h.Host).StaticRenderers);
        // Splitting may neither drop nor repeat triangles, so the sum stays the same whatever the
        // chunk limit.
        Assert.Equal(total, batch.VertexCount);
        Assert.True(batch.Chunks.Count >= 4, $"{batch.Chunks.Count} chunks for {total} vertices");
        Assert.All(batch.Chunks, c => Assert.InRange(c.IndexCount, 3, StaticBatch.MaxVerticesPerChunk));
        Assert.Contains(batch.Chunks, c => c.IndexCount == far.Mesh.VertexCount && c.BoundsMin.X > 400f);

        var small = StaticBatch.Build(RenderWorld.Install(h.Host).StaticRenderers, maxVerticesPerChunk: 1000);
        Assert.Equal(total, small.VertexCount);
        // Chunks hold whole triangles, so under a limit of 1000 the fullest has 333 of them, or
        // 999 indices.
        Assert.All(small.Chunks, c => Assert.InRange(c.IndexCount, 3, 999));
    }

    [Fact]
    public void SwitchingStaticScenerySignalsARebuildButMovingThingsDoNot()
    {
        using var h = RenderRig.Empty();
        var world = RenderWorld.Install(h.Host);
        var wall = RenderRig.Renderer("Wall", MeshShape.Box, Vector3.Zero, Color.White, isStatic: true);
        var car = RenderRig.Renderer("Car", MeshShape.Box, Vector3.Zero, Color.Red, isStatic: false);
        // Read only after both renderers exist, so that switching the wall on during setup is not
        // taken for a later change.
        int v = world.StaticVersion;

        car.SceneObject.SetActive(false);
        car.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(v, world.StaticVersion);
        Assert.DoesNotContain(car, world.DynamicRenderers);

        wall.SceneObject.SetActive(false);
        Assert.NotEqual(v, world.StaticVersion);
        Assert.Empty(StaticBatch.Build(world.StaticRenderers).Chunks);

        // The version is read anew before each step, so that each change has to alter it by
        // itself.
        v = world.StaticVersion;
        wall.SceneObject.SetActive(true);
        Assert.NotEqual(v, world.StaticVersion);
        Assert.Single(StaticBatch.Build(world.StaticRenderers).Chunks);

        v = world.StaticVersion;
        wall.SceneObject.Destroy();
        Assert.NotEqual(v, world.StaticVersion);
        Assert.Empty(world.StaticRenderers);
    }

    [Fact]
    public void ABrokenTransformIsReportedAndLeftOut()
    {
        using var h = RenderRig.Empty();
        var bad = RenderRig.Renderer("Bad", MeshShape.Box, Vector3.Zero, Color.White, isStatic: true);
        // The scale is broken after the renderer has joined the static list, so it is left to
        // Build to notice it.
        bad.Transform.LocalScale = new Vector3(float.NaN);
        RenderRig.Renderer("Good", MeshShape.Box, Vector3.One, Color.White, isStatic: true);

        var batch = StaticBatch.Build(RenderWorld.Install(h.Host).StaticRenderers);
        // One bad renderer must not cost the rest of the batch, and the log has to name it so it
        // can be found.
        Assert.Equal(1, batch.RendererCount);
        Assert.True(h.LogSink.Contains("Bad"));
    }
}
