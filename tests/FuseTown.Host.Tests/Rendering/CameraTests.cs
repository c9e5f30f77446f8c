/*
 * Checks which camera the host takes as Camera.Main and how a camera turns world points into
 * screen pixels and back. Each test opens its own headless host through RenderRig.Empty and then
 * adds cameras to it. The projection tests hold WorldToScreenPoint against a second source:
 * hand-worked trigonometry, the view and projection matrices, or the ray from ScreenPointToRay.
 * Where no window size is passed, the expected pixels are for 1280x720, so the view centre is
 * (640, 360) with Y counted upwards.
 */
using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;

namespace FuseTown.Host.Tests.Rendering;

public sealed class CameraTests
{
    [Fact]
    public void MainCameraIsTheHighestPriorityEnabledOneOnAnActiveObject()
    {
        using var h = RenderRig.Empty();
        Assert.Null(Camera.Main);

        var player = RenderRig.Camera("Player", Vector3.Zero, Vector3.Zero, priority: 0);
        var cut = RenderRig.Camera("CutScene", Vector3.One, Vector3.Zero, priority: 5);
        var low = RenderRig.Camera("Low", Vector3.One, Vector3.Zero, priority: -3);
        Assert.Same(cut, Camera.Main);

        cut.Enabled = false;
        Assert.Same(player, Camera.Main);

        // The camera is enabled again before its object goes off, so only the inactive object can
        // explain why it loses to the player.
        cut.Enabled = true;
        cut.SceneObject.SetActive(false);
        Assert.Same(player, Camera.Main);

        // With the player destroyed and the cut scene still inactive, a priority of -3 is enough
        // to win: a negative number ranks low but does not rule a camera out.
        player.SceneObject.Destroy();
        Assert.Same(low, Camera.Main);

        cut.SceneObject.SetActive(true);
        Assert.Same(cut, Camera.Main);
    }

    [Fact]
    public void AmongEqualPrioritiesTheCameraSwitchedOnLastWins()
    {
        using var h = RenderRig.Empty();
        var a = RenderRig.Camera("A", Vector3.Zero, Vector3.Zero);
        var b = RenderRig.Camera("B", Vector3.Zero, Vector3.Zero);
        Assert.Same(b, Camera.Main);

        // Both cameras have priority 0. Switching A's object off and on makes A the newest, so the
        // tie goes by the last switch-on and not by creation order.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Assert.Same(a, Camera.Main);

        a.Enabled = false;
        Assert.Same(b, Camera.Main);
    }

    public static TheoryData<Vector3, float, float, float> ProjectionCases()
    {
        // Camera at the origin looking along +Z, 60° vertical, 1280x720: the view's half-height at
        // depth 10 is 10·tan 30°, its half-width that times 16/9.
        float halfH = 10f * MathF.Tan(30f * MathX.Deg2Rad);
        float halfW = halfH * 1280f / 720f;
        // Each row is a world point followed by the expected x, y and depth. halfH is about 5.77
        // and halfW about 10.26, so (10.26, 0, 10) lands on the right edge at 1280, and half of
        // both offsets lands halfway out at (960, 540). The last row lies behind the camera and
        // must keep its negative depth.
        return new TheoryData<Vector3, float, float, float>
        {
            { new Vector3(0, 0, 10), 640, 360, 10 },
            { new Vector3(halfW, 0, 10), 1280, 360, 10 },
            { new Vector3(-halfW, 0, 10), 0, 360, 10 },
            { new Vector3(0, halfH, 10), 640, 720, 10 },
            { new Vector3(0, -halfH, 10), 640, 0, 10 },
            { new Vector3(halfW / 2, halfH / 2, 10), 960, 540, 10 },
            { new Vector3(0, 0, -5), 640, 360, -5 },
        };
    }

    [Theory]
    [MemberData(nameof(ProjectionCases))]
    public void WorldToScreenPointGivesPixelsFromTheBottomLeftAndDepthAlongForward(Vector3 world, float x, float y, float depth)
    {
        using var h = RenderRig.Empty();
        var cam = RenderRig.Camera("Cam", Vector3.Zero, Vector3.Zero);
        var p = cam.WorldToScreenPoint(world);
        Assert.Equal(x, p.X, 0.05f);
        Assert.Equal(y, p.Y, 0.05f);
        Assert.Equal(depth, p.Z, 1e-4f);
    }

    [Fact]
    public void ProjectionFollowsTheCamerasPlaceAndTurn()
    {
        using var h = RenderRig.Empty();

        // Turned right by 90°, the camera looks along +X; +Z is then on its left.
        var cam = RenderRig.Camera("Cam", new Vector3(5, 2, 5), new Vector3(0, 90, 0));
        var ahead = cam.WorldToScreenPoint(new Vector3(25, 2, 5));
        Assert.Equal(640f, ahead.X, 0.05f);
        Assert.Equal(360f, ahead.Y, 0.05f);
        Assert.Equal(20f, ahead.Z, 1e-3f);
        // The camera stands at z = 5, so these two points are three units to its left and right at
        // the same depth of 20. A mirrored X axis would swap the results, which the centred point
        // above cannot show.
        Assert.True(cam.WorldToScreenPoint(new Vector3(25, 2, 8)).X < 640f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(25, 2, 2)).X > 640f);

        // x = -5 is ten units behind the camera at x = 5. The sign of the depth is what tells such
        // a point from one in front.
        var behind = cam.WorldToScreenPoint(new Vector3(-5, 2, 5));
        Assert.Equal(-10f, behind.Z, 1e-3f);

        // Pitched down, a point below the view centre moves up to it.
        cam.Transform.Rotation = MathX.Euler(30, 90, 0);
        // Forward is read after the new rotation is set, so the point sits on the new view axis at
        // depth 12. A view kept from before the turn would miss the centre.
        var below = new Vector3(5, 2, 5) + (cam.Forward * 12f);
        var p = cam.WorldToScreenPoint(below);
        Assert.Equal(640f, p.X, 0.05f);
        Assert.Equal(360f, p.Y, 0.05f);
        Assert.Equal(12f, p.Z, 1e-3f);
    }

    [Fact]
    public void TheDrawnViewAndTheProjectionAgreeAndPutPlusXOnTheRight()
    {
        using var h = RenderRig.Empty();
        var cam = RenderRig.Camera("Cam", new Vector3(3, 4, -6), new Vector3(20, 35, 0));
        cam.fieldOfView = 55f;
        const int w = 1600;
        const int hgt = 900;
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        var viewProj = cam.ViewMatrix * cam.ProjectionMatrix(w / (float)hgt);
        // The fixed seed gives the same 200 points on each run, so a failure can be repeated.
        var rnd = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            // Points lie 2 to 52 units ahead, up to 10 to either side and 6 up or down. Near ones
            // can fall outside the picture; the two ways of projecting must agree there as well.
            var world = cam.Position + (cam.Forward * (2f + (rnd.NextSingle() * 50f)))
                + (cam.Right * ((rnd.NextSingle() - 0.5f) * 20f)) + (cam.Up * ((rnd.NextSingle() - 0.5f) * 12f));
            var clip = Vector4.Transform(new Vector4(world, 1f), viewProj);
            // After the division by W the window spans -1 to 1. Adding 1 and halving gives a share
            // of the width, so 0 becomes 0.5 and lands on pixel 800 of 1600.
            var drawn = new Vector2(((clip.X / clip.W) + 1f) * 0.5f * w, ((clip.Y / clip.W) + 1f) * 0.5f * hgt);
            var projected = cam.WorldToScreenPoint(world, w, hgt);
            Assert.Equal(drawn.X, projected.X, 0.01f);
            Assert.Equal(drawn.Y, projected.Y, 0.01f);
            // With this perspective matrix, W is the distance along the camera's forward axis, so
            // it can be compared directly with the projected depth.
            Assert.Equal(clip.W, projected.Z, 1e-3f);
            Assert.InRange(clip.Z / clip.W, -1f, 1f);
        }

        // A step to the camera's right lands right of centre on screen.
        var centre = cam.Position + (cam.Forward * 10f);
        var c0 = Vector4.Transform(new Vector4(centre, 1f), viewProj);
        var c1 = Vector4.Transform(new Vector4(centre + cam.Right, 1f), viewProj);
        Assert.True((c1.X / c1.W) > (c0.X / c0.W));
    }

    [Fact]
    public void TheViewFrustumKeepsWhatIsInViewAndDropsWhatIsNot()
    {
        using var h = RenderRig.Empty();
        var cam = RenderRig.Camera("Cam", Vector3.Zero, new Vector3(0, 90, 0));
        cam.far = 100f;
        var frustum = new ViewFrustum(cam.ViewMatrix * cam.ProjectionMatrix(16f / 9f));
        static Aabb At(float x, float y, float z) => new(new Vector3(x - 0.5f, y - 0.5f, z - 0.5f), new Vector3(x + 0.5f, y + 0.5f, z + 0.5f));

        Assert.True(frustum.Intersects(At(10, 0, 0)));
        // At depth 10 with a 60° vertical view the half-width is about 10.26 and the half-height
        // about 5.77. A unit box at z = 9 is therefore inside, while those at z = 30 and y = 20
        // below are well outside.
        Assert.True(frustum.Intersects(At(10, 0, 9)));
        // This slab surrounds the camera, yet its corners all lie 500 units ahead or behind, past
        // the far plane at 100 or at the back. A check of corners alone would wrongly drop it.
        Assert.True(frustum.Intersects(new Aabb(new Vector3(-500, -1, -500), new Vector3(500, 0, 500))));
        Assert.False(frustum.Intersects(At(-10, 0, 0)));
        Assert.False(frustum.Intersects(At(10, 0, 30)));
        Assert.False(frustum.Intersects(At(10, 20, 0)));
        Assert.False(frustum.Intersects(At(150, 0, 0)));
        Assert.False(frustum.Intersects(Aabb.Empty));
    }

    [Fact]
    public void ScreenPointToRayGoesBackThroughTheProjectedPoint()
    {
        using var h = RenderRig.Empty();
        var cam = RenderRig.Camera("Cam", new Vector3(1, 2, 3), new Vector3(10, -40, 0));
        var world = new Vector3(-4, 1, 12);
        var p = cam.WorldToScreenPoint(world);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(p.X, p.Y));
        // A pixel holds no depth, so the distance to the known point picks the place along the
        // ray. This lands on the point only if the direction has length 1.
        var onRay = origin + (dir * Vector3.Distance(origin, world));
        Assert.True(Vector3.Distance(world, onRay) < 1e-3f, $"{world} vs {onRay}");
    }

    [Fact]
    public void BrokenClipAndFieldOfViewValuesStillGiveAUsableProjection()
    {
        using var h = RenderRig.Empty();
        var cam = RenderRig.Camera("Cam", Vector3.Zero, Vector3.Zero);
        cam.fieldOfView = float.NaN;
        cam.near = -1f;
        cam.far = 0f;
        var m = cam.ProjectionMatrix(16f / 9f);
        // One NaN or infinite term makes the whole sum non-finite, so a single check covers all
        // four entries.
        Assert.True(float.IsFinite(m.M11 + m.M22 + m.M33 + m.M43));
        // A point on the view axis projects to the centre whatever field of view replaces the NaN,
        // so the test does not depend on the fallback value.
        Assert.Equal(640f, cam.WorldToScreenPoint(new Vector3(0, 0, 5)).X, 0.05f);
    }
}
