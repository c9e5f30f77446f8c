/*
 * Builds the game's look prefabs and its RenderTest scene in a headless host, then checks the
 * resulting objects: their log output, bounds, named parts, static flags and shadows.
 * RenderRig.Game supplies the real YAML content, so an edit to a prefab or scene can fail these
 * tests with no code changed. Each test opens its own host and disposes of it at the end.
 */
using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;

namespace FuseTown.Host.Tests.Rendering;

public sealed class LookPrefabTests
{
    /// <summary>
    /// The names come from the content folder, so a new look prefab is tested without an edit here.
    /// They are sorted because the file system promises no order.
    /// </summary>
    public static TheoryData<string> LookPrefabs()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(RenderRig.GameContentDir, "prefabs", "look"), "*.yaml").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileNameWithoutExtension(f));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LookPrefabs))]
    public void EachLookPrefabBuildsAndStandsOnTheGround(string prefab)
    {
        using var h = RenderRig.Game();
        var obj = h.Host.InstantiatePrefab(prefab, null);
        h.RunFrames(2);
        Assert.Empty(h.LogSink.Messages(LogLevel.Error));
        Assert.Empty(h.LogSink.Messages(LogLevel.Warning));

        var renderers = obj.GetComponentsInChildren<MeshRenderer>();
        var emitters = obj.GetComponentsInChildren<ParticleEmitter>();
        Assert.True(renderers.Count > 0 || emitters.Count > 0);
        // A prefab made only of particle effects has no mesh bounds to measure.
        if (renderers.Count == 0)
        {
            return;
        }

        // Starting from an empty box rather than one at the origin keeps the origin from counting
        // as part of the prefab, which would hide a model that floats.
        var box = Aabb.Empty;
        foreach (var r in renderers)
        {
            box = box.Encapsulate(r.WorldBounds);
        }

        // Origin on the ground (a candle flame or a boat's keel may dip a little).
        Assert.InRange(box.Min.Y, -0.3f, 0.05f);
        Assert.True(box.Size.Y > 0.2f);
    }

    [Fact]
    public void TheCarsLookLikeCars()
    {
        using var h = RenderRig.Game();
        foreach (var name in new[] { "Car", "PoliceCar", "ParkedCar" })
        {
            var car = h.Host.InstantiatePrefab(name, null);
            var parts = car.GetComponentsInChildren<MeshRenderer>();
            Assert.Equal(4, parts.Count(r => r.SceneObject.Name.StartsWith("Wheel", StringComparison.Ordinal)));
            Assert.Contains(parts, r => r.SceneObject.Name.Contains("Glass", StringComparison.Ordinal));
            Assert.Contains(parts, r => r.SceneObject.Name.StartsWith("Headlight", StringComparison.Ordinal));
            bool parked = name == "ParkedCar";
            // The static flag has to agree across the whole car: set on each part of ParkedCar,
            // and on none of the other two, which must be able to move.
            Assert.All(parts, r => Assert.Equal(parked, r.isStatic));

            var body = car.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.True(body.castShadow);
            var size = body.WorldBounds.Size;
            // The body's long side must run along Z, so a car modelled sideways fails here.
            Assert.True(size.Z > 3.5f && size.X < 2.2f, $"{name} body {size}");
        }

        var police = h.Host.InstantiatePrefab("PoliceCar", null);
        Assert.NotNull(police.Transform.Find("Body/LightBar"));
    }

    [Fact]
    public void TheRenderTestSceneHasACameraStaticScenerySomePeopleAndEffects()
    {
        using var h = RenderRig.Game();
        h.LoadScene("RenderTest");
        h.RunFrames(3);
        Assert.Empty(h.LogSink.Messages(LogLevel.Error));
        var world = RenderWorld.Install(h.Host);
        Assert.NotNull(Camera.Main);
        Assert.True(world.StaticRenderers.Count > 200);
        Assert.True(world.DynamicRenderers.Count > 150);
        Assert.True(h.Host.FindObjectsOfType<Animator>().Count >= 8);
        Assert.Contains(world.Emitters, e => e.preset == "Fire" && e.isPlaying);

        var shop = h.Find("People/Shopkeeper")!.GetComponent<PersonFigure>()!;
        Assert.True(shop.apronColor.A > 0.5f);
        Assert.NotNull(h.Find("People/Shopkeeper/Figure/Hips/Spine/Apron"));

        var batch = StaticBatch.Build(world.StaticRenderers);
        // A renderer with a broken transform is left out of a batch, so equal counts show that the
        // scene's static renderers were all merged.
        Assert.Equal(world.StaticRenderers.Count, batch.RendererCount);
        Assert.True(batch.Shadows.Count > 10);
        Assert.All(batch.Chunks, c => Assert.InRange(c.Count, 3, StaticBatch.MaxVerticesPerChunk));
    }

    [Fact]
    public void ShadowsLieUnderTheWholeCompositionAtItsLowestPoint()
    {
        using var h = RenderRig.Game();
        var tree = h.Host.InstantiatePrefab("Tree", null);
        tree.Transform.Position = new Vector3(10, 0, 5);
        var trunk = tree.GetComponent<MeshRenderer>()!;
        // The trunk's renderer is asked, but its shadow must take in the child parts too. A crown
        // 3 m wide has a half-width of about 1.5 and the trunk only 0.2, so the limit of 1.2 tells
        // them apart.
        Assert.True(trunk.TryGetShadow(out var centre, out float rx, out float rz));
        // The tree stands at height 0, so a centre taken from the middle of the model would lie
        // well above this range.
        Assert.InRange(centre.Y, 0f, 0.1f);
        Assert.InRange(centre.X, 9.5f, 10.6f);

        // The crown (3 m wide) sets the footprint, not the 0.4 m trunk.
        Assert.True(rx > 1.2f && rz > 1.2f, $"{rx} x {rz}");
    }
}
