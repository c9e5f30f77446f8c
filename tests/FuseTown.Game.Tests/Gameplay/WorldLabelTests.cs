using System.Numerics;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;

namespace FuseTown.Game.Tests.Gameplay;

/// <summary>The town's labels are read where the player can see their place: not through a house, faded far off.</summary>
public sealed class WorldLabelTests
{
    [Fact]
    public void A_house_number_shows_in_the_open_hides_behind_the_house_and_fades_far_off()
    {
        using var rig = new TownRig(17);
        rig.RunToPlay();
        var label = rig.Find("TownLabels/HouseNo1").GetComponent<WorldLabel>()!;
        var at = label.Transform.Position;
        var walker = rig.Player.GetComponent<FirstPersonController>()!;

        // From the street in front: seen, and near enough to be read plainly.
        Look(rig, walker, at, new Vector3(at.X, 0.05f, at.Z - 12f));
        Assert.True(label.Shown, "the label should show from the street in front of the house");
        Assert.Equal(1f, label.Opacity, 2);

        // From behind the house, the house between: not shown.
        Look(rig, walker, at, new Vector3(at.X, 0.05f, at.Z + 22f));
        Assert.False(label.Shown, "the label shows through the house");

        // Far down the street in front: shown, but fading.
        Look(rig, walker, at, new Vector3(at.X, 0.05f, at.Z - (label.maxDistance * 0.85f)));
        Assert.True(InOpen(at, walker), "the test's far place should see the label's place");
        Assert.True(label.Shown, "the label should show far down an open street");
        Assert.InRange(label.Opacity, 0.05f, 0.9f);
    }

    private static void Look(TownRig rig, FirstPersonController walker, Vector3 label, Vector3 from)
    {
        rig.Player.Transform.Position = from;
        rig.Headless.RunFrames(2);
        var to = label - walker.head!.Position;
        walker.Yaw = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
        walker.Pitch = MathF.Atan2(-to.Y, new Vector2(to.X, to.Z).Length()) * MathX.Rad2Deg;
        rig.Headless.RunFrames(3);
    }

    private static bool InOpen(Vector3 label, FirstPersonController walker)
    {
        var eye = walker.head!.Position;
        var d = eye - label;
        return !Physics.Raycast(label, Vector3.Normalize(d), d.Length() - 0.6f);
    }
}
