/*
 * Checks the HUD in a loaded level in two ways. The layout tests read pixel rectangles and compare
 * them with fixed zones of the screen or with a neighbouring button, using Overlap for the
 * comparison. The hint tests run game time, walk or switch to the car, and look at whether the
 * walking and driving hints are shown.
 */
using FuseTown.Game.Gameplay;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Playthrough;

/// <summary>Where the HUD's pieces sit and when the hints and buttons show, in the real gameplay scene.</summary>
public sealed class HudLayoutTests
{
    // Where a target stands on a 1280x720 screen as the player walks up to it: around and below the
    // crosshair, above the bottom row of action buttons (pixels, origin bottom-left).
    private static readonly Rect TargetZone = Rect.FromMinMax(new(282f, 170f), new(998f, 450f));

    // The gameplay banner: 320x50 at the bottom centre.
    private static readonly Rect GameplayBanner = new(480f, 0f, 320f, 50f);

    /// <summary>
    /// Scene paths of the pieces held against both zones. A piece missing from this list is not
    /// checked, and a path that no longer matches the scene makes the layout test fail.
    /// </summary>
    private static readonly string[] HudPieces =
    [
        TownPlaythrough.MainPanel + "/PauseBtn", TownPlaythrough.MainPanel + "/EnterCarBtn", TownPlaythrough.MainPanel + "/ExitCarBtn",
        TownPlaythrough.MainPanel + "/ActionBtn", TownPlaythrough.MainPanel + "/DropAction", TownPlaythrough.MainPanel + "/LightUpBtn",
        TownPlaythrough.TimePanel + "/Timer", TownPlaythrough.TimePanel + "/Tips", TownPlaythrough.TimePanel + "/Objective", TownPlaythrough.TimePanel + "/Coins",
        TownPlaythrough.Hud + "/Toast", TownPlaythrough.MainPanel + "/Carrying", "Controls/FPSUI/Stick", "Controls/FPSUI/JumpBtn", TownPlaythrough.PlaceCrackerBtn,
        "Controls/RccUI/DriveStick", "Controls/RccUI/BrakeBtn", "Controls/RccUI/Hint",
    ];

    [Fact]
    public void No_HUD_piece_covers_the_middle_of_the_view_and_the_buttons_clear_the_gameplay_banner()
    {
        using var run = new TownPlaythrough(levelCompleted: 8).ToLevel(8);
        foreach (var path in HudPieces)
        {
            // The rectangle is read whether or not the piece is showing, so the walking and the
            // driving controls can be checked in one run although they belong to different moments
            // of play.
            var rect = run.Find(path).GetComponent<RectTransform>()!.PixelRect;
            // Comes first because a piece without width would make the two overlap checks below
            // say little about what the player sees.
            Assert.True(rect.Width > 0, path + " has no size");
            Assert.False(Overlap(rect, TargetZone), $"{path} at {rect} covers the middle of the view");
            Assert.False(Overlap(rect, GameplayBanner), $"{path} at {rect} lies under the gameplay banner");
        }
    }

    [Fact]
    public void The_place_cracker_button_is_a_round_action_button_with_the_same_key_badge_as_the_use_button()
    {
        using var run = new TownPlaythrough(levelCompleted: 8).ToLevel(8);
        var place = run.Find(TownPlaythrough.PlaceCrackerBtn);
        var use = run.Find(TownPlaythrough.MainPanel + "/ActionBtn");
        Assert.Equal(Sprite.Circle, place.GetComponent<Image>()!.sprite);
        // Sizes are compared with the use button and not with fixed numbers, so the two buttons
        // may be resized as long as they stay alike.
        Assert.Equal(use.GetComponent<RectTransform>()!.sizeDelta, place.GetComponent<RectTransform>()!.sizeDelta);

        var badge = place.Transform.Find("Key")!.SceneObject;
        var useBadge = use.Transform.Find("Key")!.SceneObject;
        Assert.Equal(useBadge.GetComponent<RectTransform>()!.sizeDelta, badge.GetComponent<RectTransform>()!.sizeDelta);
        Assert.Equal(useBadge.GetComponent<RectTransform>()!.anchoredPosition, badge.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal("P", badge.GetComponentInChildren<Text>(includeInactive: true)!.text);

        // The icon and the label keep apart inside the button.
        var icon = place.Transform.Find("Icon")!.SceneObject.GetComponent<RectTransform>()!.PixelRect;
        var label = place.Transform.Find("Label")!.SceneObject.GetComponent<RectTransform>()!.PixelRect;
        Assert.False(Overlap(icon, label), $"icon {icon} touches label {label}");
    }

    [Fact]
    public void The_walking_hint_fades_after_a_few_seconds_standing_still()
    {
        using var run = new TownPlaythrough(levelCompleted: 2).ToLevel(2);
        string tips = TownPlaythrough.TimePanel + "/Tips";
        Assert.True(run.Shown(tips));
        run.Headless.RunForGameTime(5);
        Assert.True(run.Shown(tips));
        // The two waits bracket the fade: the hint is still up after 5 seconds and must be gone
        // after 5 + 3 = 8.
        run.Headless.RunForGameTime(3);
        Assert.False(run.Shown(tips));
    }

    [Fact]
    public void The_walking_hint_goes_after_the_first_few_metres_walked()
    {
        using var run = new TownPlaythrough(levelCompleted: 2).ToLevel(2);
        string tips = TownPlaythrough.TimePanel + "/Tips";
        var from = run.Player.Transform.Position;
        // With a tolerance of 0.3 the player covers about 3.7 of the 4 metres at least, which has
        // to be enough to dismiss the hint.
        run.WalkTo(new System.Numerics.Vector2(from.X, from.Z + 4f), 0.3f);
        run.Headless.RunForGameTime(1);
        Assert.False(run.Shown(tips));
    }

    [Fact]
    public void Driving_hides_the_walking_hint_and_shows_the_driving_hint_until_it_fades()
    {
        using var run = new TownPlaythrough(levelCompleted: 2).ToLevel(2);
        string tips = TownPlaythrough.TimePanel + "/Tips";
        Assert.True(run.Shown(tips));

        // Takes the wheel directly, without a walk to the car, which would itself put the walking
        // hint away and leave nothing to test.
        SwitchCntrols.instance!.SwitchCamera();
        run.Headless.RunFrames(2);
        Assert.True(SwitchCntrols.instance.RccCanvasActive);
        Assert.False(run.Shown(tips), "the walking hint stays up while driving");
        Assert.True(run.Shown("Controls/RccUI/Hint"));

        run.Headless.RunForGameTime(8);
        Assert.False(run.Shown("Controls/RccUI/Hint"));
    }

    /// <summary>
    /// True when the rectangles share some area. The comparisons are strict, so touching edges do
    /// not count: a button whose lower edge is at 50 clears the banner, which ends at 0 + 50 = 50.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
}
