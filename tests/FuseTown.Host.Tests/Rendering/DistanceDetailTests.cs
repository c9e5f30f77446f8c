using FuseTown.Host.Desktop.Rendering;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;

namespace FuseTown.Host.Tests.Rendering;

public sealed class DistanceDetailTests
{
    /// <summary>A head walked away from and back: coarse below 10 px, fine again only past 12 px, never flickering in between.</summary>
    [Fact]
    public void A_round_part_turns_coarse_when_small_and_fine_again_only_well_above_that()
    {
        var head = new SceneObject("Head").AddComponent<MeshRenderer>();
        head.shape = MeshShape.Sphere;
        head.segments = 8;
        var fine = head.Mesh;
        MeshRenderer? state = null;
        MeshData? kept = null;
        bool Coarse(float px) => !ReferenceEquals(RaylibSceneRenderer.Detail(head, head.Mesh, px, ref state, ref kept), fine);

        Assert.Equal([false, false, true, true], new[] { 20f, 10.5f, 9.9f, 5f }.Select(Coarse));
        Assert.Equal([true, true, false, false], new[] { 10.5f, 11.9f, 12.1f, 10.5f }.Select(Coarse));
        Assert.True(RaylibSceneRenderer.Detail(head, fine, 5f, ref state, ref kept).VertexCount < fine.VertexCount);

        // A box has nothing to take away.
        head.shape = MeshShape.Box;
        Assert.Same(head.Mesh, RaylibSceneRenderer.Detail(head, head.Mesh, 2f, ref state, ref kept));
    }
}
