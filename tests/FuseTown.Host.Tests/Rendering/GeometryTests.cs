/*
 * Checks geometry that is built in memory: the meshes ShapeMeshes hands out, and VertexBatch,
 * which moves such meshes into place and gathers them in flat arrays. A mesh is read as a plain
 * triangle list, three positions to a triangle. A batch is read through its indices, with three
 * floats per vertex in Positions and Normals and four bytes in Colors. No host is started, and the
 * tests make their own batches, so they can run in any order.
 */
using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;
using FuseTown.Host.Tests.Core;

namespace FuseTown.Host.Tests.Rendering;

public sealed class GeometryTests
{
    /// <summary>
    /// The plane is left out because a flat sheet encloses no volume and would fail the
    /// closed-solid checks. A shape added to the enum is picked up here by itself.
    /// </summary>
    public static TheoryData<MeshShape> SolidShapes()
    {
        var data = new TheoryData<MeshShape>();
        foreach (var s in Enum.GetValues<MeshShape>())
        {
            if (s != MeshShape.Plane)
            {
                data.Add(s);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SolidShapes))]
    public void EveryShapeIsClosedWoundOutwardAndFillsTheUnitCube(MeshShape shape)
    {
        // The size asked for is 2.5 tall, yet the bounds below must stay near one unit, so the
        // mesh has to come back unscaled.
        var mesh = ShapeMeshes.Get(shape, 0, new Vector3(1f, 2.5f, 1f));
        Assert.Equal(0, mesh.VertexCount % 3);
        // Twelve vertices make four triangles, the fewest that can close a solid.
        Assert.InRange(mesh.VertexCount, 12, 1200);

        var centroid = Vector3.Zero;
        foreach (var p in mesh.Positions)
        {
            centroid += p;
        }

        centroid /= mesh.VertexCount;
        float volume = 0f;
        for (int i = 0; i < mesh.VertexCount; i += 3)
        {
            var a = mesh.Positions[i];
            var b = mesh.Positions[i + 1];
            var c = mesh.Positions[i + 2];
            var n = Vector3.Cross(b - a, c - a);
            // The cross product points to the side the winding faces, so its dot product with the
            // line from the centroid to the triangle must not be negative. The small tolerance
            // lets triangles without area pass.
            Assert.True(Vector3.Dot(n, ((a + b + c) / 3f) - centroid) > -1e-6f, $"{shape}: triangle {i / 3} faces inwards");
            // Each triangle spans a signed tetrahedron with the origin, and on a closed mesh these
            // add up to the volume. A unit cube's face has area 1 at distance 0.5, which gives
            // 1/6, and six faces give 1.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }

        // A closed, outward mesh has a positive volume no larger than its unit box.
        Assert.InRange(volume, 0.1f, 1.0001f);
        // Round shapes are polygons, so their sides may fall a little short of the box.
        Assert.InRange(mesh.BoundsMin.Y, -0.5001f, -0.45f);
        Assert.InRange(mesh.BoundsMax.Y, 0.45f, 0.5001f);
        // The wider of X and Z has to fill the unit, so a shape may be thinner along the other.
        Assert.InRange(MathF.Max(mesh.BoundsMax.X, mesh.BoundsMax.Z), 0.45f, 0.5001f);
    }

    [Fact]
    public void PlaneFacesUpAndSegmentsAreClampedToALowPolyRange()
    {
        var plane = ShapeMeshes.Get(MeshShape.Plane, 0, Vector3.One);
        Assert.Equal(6, plane.VertexCount);
        var n = Vector3.Cross(plane.Positions[1] - plane.Positions[0], plane.Positions[2] - plane.Positions[0]);
        Assert.True(n.Y > 0f);

        // Zero asks for the default count, while 10,000 and 1 are pulled back to the upper and
        // lower limits.
        Assert.Equal(ShapeMeshes.DefaultSegments, ShapeMeshes.ResolveSegments(MeshShape.Sphere, 0));
        Assert.Equal(ShapeMeshes.MaxSegments, ShapeMeshes.ResolveSegments(MeshShape.Sphere, 10_000));
        Assert.Equal(ShapeMeshes.MinSegments, ShapeMeshes.ResolveSegments(MeshShape.Cylinder, 1));
        // Both calls must return the same instance although the sizes differ, so a change made to
        // one mesh's data would show for its other users.
        Assert.Same(ShapeMeshes.Get(MeshShape.Cylinder, 8, Vector3.One), ShapeMeshes.Get(MeshShape.Cylinder, 8, new Vector3(3f)));
    }

    [Fact]
    public void MirroredTransformsKeepFacesOutwardAndAFullBatchTakesNothing()
    {
        var box = ShapeMeshes.Get(MeshShape.Box, 0, Vector3.One);
        // Room for one box but not two: the first takes 24 vertices, four for each of six faces,
        // and a pair would need 48.
        var batch = new VertexBatch(40);
        // A negative scale on one axis turns the winding round, so the batch has to swap corners
        // to keep faces outward. The box ends up between x = 9 and x = 11.
        var mirrored = Matrix4x4.CreateScale(-2f, 1f, 1f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        Assert.True(batch.TryAppend(box, mirrored, Color.Red));
        Assert.Equal(24, batch.Count);
        for (int t = 0; t < batch.IndexCount; t += 3)
        {
            Vector3 At(int k) => new(batch.Positions[batch.Indices[k] * 3], batch.Positions[(batch.Indices[k] * 3) + 1], batch.Positions[(batch.Indices[k] * 3) + 2]);
            int v = batch.Indices[t];
            var n = new Vector3(batch.Normals[v * 3], batch.Normals[(v * 3) + 1], batch.Normals[(v * 3) + 2]);

            // Every face's normal and its winding point away from the box's centre at (10, 0, 0).
            var centre = (At(t) + At(t + 1) + At(t + 2)) / 3f;
            Assert.True(Vector3.Dot(n, centre - new Vector3(10f, 0f, 0f)) > 0f);
            Assert.True(Vector3.Dot(Vector3.Cross(At(t + 1) - At(t), At(t + 2) - At(t)), n) > 0f);
        }

        int before = batch.IndexCount;
        Assert.False(batch.TryAppend(box, Matrix4x4.Identity, Color.White));
        // A refused append must leave the indices as they were, with no half-written mesh behind.
        Assert.Equal(before, batch.IndexCount);
    }

    [Fact]
    public void An_appended_mesh_lies_where_its_matrix_puts_it_with_face_normals_its_colour_and_the_bounds_grown()
    {
        var sphere = ShapeMeshes.Get(MeshShape.Sphere, 8, Vector3.One);
        var world = Matrix4x4.CreateScale(1.5f, 0.5f, 2f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f) * Matrix4x4.CreateTranslation(4f, -1f, 9f);
        var batch = new VertexBatch(sphere.VertexCount + 6);
        // The quad goes in first and takes six indices, so the sphere's indices only come out
        // right if they are shifted past the vertices already there.
        Assert.True(batch.TryAppendQuad(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Color.White));
        Assert.True(batch.TryAppend(sphere, world, new Color(1f, 0.5f, 0f, 1f)));
        Assert.Equal(sphere.VertexCount + 6, batch.IndexCount);
        Assert.True(batch.Count < batch.IndexCount, "a sphere's faces share their corners");
        for (int i = 0; i < sphere.VertexCount; i++)
        {
            int v = batch.Indices[i + 6];
            var p = new Vector3(batch.Positions[v * 3], batch.Positions[(v * 3) + 1], batch.Positions[(v * 3) + 2]);
            Near.Equal(Vector3.Transform(sphere.Positions[i], world), p, 1e-4f);
            // Half green is 127.5 of 255 and must round up to 128.
            Assert.Equal([255, 128, 0, 255], batch.Colors.AsSpan(v * 4, 4).ToArray());
            Assert.True(p.X >= batch.BoundsMin.X && p.Y >= batch.BoundsMin.Y && p.Z >= batch.BoundsMin.Z);
            Assert.True(p.X <= batch.BoundsMax.X && p.Y <= batch.BoundsMax.Y && p.Z <= batch.BoundsMax.Z);
        }

        for (int t = 0; t < sphere.VertexCount / 3; t++)
        {
            int c = 6 + (t * 3);
            int v = batch.Indices[c];
            Vector3 At(int k) => new(batch.Positions[batch.Indices[k] * 3], batch.Positions[(batch.Indices[k] * 3) + 1], batch.Positions[(batch.Indices[k] * 3) + 2]);
            var face = Vector3.Cross(At(c + 1) - At(c), At(c + 2) - At(c));
            var n = new Vector3(batch.Normals[v * 3], batch.Normals[(v * 3) + 1], batch.Normals[(v * 3) + 2]);
            // A triangle with almost no area has no usable direction, and normalizing its cross
            // product would compare noise or NaN.
            if (face.Length() > 1e-6f)
            {
                Near.Equal(Vector3.Normalize(face), n, 1e-3f);
            }
        }

        // An empty mesh fits even a full batch.
        Assert.True(batch.TryAppend(new MeshData([]), Matrix4x4.Identity, Color.White));
    }
}
