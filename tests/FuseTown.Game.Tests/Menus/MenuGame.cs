using FuseTown.Host.Ads;
using FuseTown.Game.Advertising;
using FuseTown.Game.Audio;
using FuseTown.Game.Core;
using FuseTown.Host.Analytics;
using FuseTown.Host.Objects;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Menus;

/// <summary>The real game booted headless, with helpers to reach each screen and look at ads and sound.</summary>
internal static class MenuGame
{
    /// <summary>Boots the start-up scene and plays until the main menu is up.</summary>
    public static GameTestHost ToMainMenu(Action<GameTestHost>? beforeBoot = null, bool placementsOn = true, string? prefsFrom = null)
    {
        var game = new GameTestHost(prefsFrom: prefsFrom);
        beforeBoot?.Invoke(game);
        game.Boot();
        if (placementsOn)
        {
            // The test fetch of the remote configuration fails, which switches every placement off.
            AllPlacements(game, true);
        }

        Assert.True(game.Headless.RunUntil(() => game.Host.ActiveSceneName == "MainMenu", 12));
        game.Headless.RunFrames(1);
        return game;
    }

    /// <summary>From the main menu through the menu-mode loading screen to the level grid.</summary>
    public static void ToLevelSelection(GameTestHost game)
    {
        game.Headless.Click("Canvas/PlayBtn");
        Assert.True(game.Headless.RunUntil(() => game.Host.ActiveSceneName == "LevelSelection", 8));
        game.Headless.RunFrames(1);
    }

    public static void AllPlacements(GameTestHost game, bool on)
    {
        var data = GameManager.instance!.MData!;
        foreach (var field in typeof(MonetizationData).GetFields())
        {
            // Placement switches only: test mode and the pacing switch are not placements.
            if (field.FieldType == typeof(bool) && field.Name is not (nameof(MonetizationData.isTesting) or nameof(MonetizationData.ResultBeforeInterstitial)))
            {
                field.SetValue(data, on);
            }
        }
    }

    public static List<BannerSnapshot> Banners(GameTestHost game)
    {
        var list = new List<BannerSnapshot>();
        game.Services.Ads.CopyVisibleBanners(list);
        return list;
    }

    public static bool BigBannerShown(GameTestHost game) => Banners(game).Any(b => b.Width == 300 && b.Height == 250);

    public static bool BannerShown(GameTestHost game) => Banners(game).Any(b => b.Width == 320 && b.Height == 50);

    /// <summary>Design events sent so far, by name.</summary>
    public static List<string> ScreenEvents(GameTestHost game) =>
        [.. game.AnalyticsEvents().Where(e => e.Kind == AnalyticsEventKind.Design).Select(e => e.Name!)];

    public static float Scale(GameTestHost game, string path) => game.Headless.Find(path).Transform.LocalScale.X;

    public static bool Active(GameTestHost game, string path) => game.Headless.Find(path).ActiveSelf;

    public static SoundManager Sound => SoundManager.Instance ?? throw new InvalidOperationException("No sound manager.");
}
