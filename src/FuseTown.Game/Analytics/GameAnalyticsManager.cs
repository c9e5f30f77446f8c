using System.Globalization;
using FuseTown.Game.Core;
using FuseTown.Host.Analytics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;

namespace FuseTown.Game.Analytics;

/// <summary>
/// Reports the player's way through the game to the analytics service: each report is a design event and a
/// progression event with fixed texts. The screens decide when to report; this only computes the level number.
/// </summary>
public class GameAnalyticsManager : Component
{
    private const string NextLevelPart = "Next Button For Level ";

    public static GameAnalyticsManager? instance
    {
        get => HostLocal<GameAnalyticsManager>.Value;
        set => HostLocal<GameAnalyticsManager>.Value = value;
    }

    /// <summary>True when the game's level index already counts from 1.</summary>
    public bool LevelStartfrom_1;

    /// <summary>Added to the level index for reports: 0 when it counts from 1, else 1.</summary>
    public int AddIntinLevelSelected;

    /// <summary>The level number last computed, as decimal text.</summary>
    public string LevelSelectedInString = string.Empty;

    public override void OnCreate()
    {
        if (instance.Exists())
        {
            SceneObject.Destroy();
            return;
        }

        instance = this;
        SceneObject.MakePersistent();
    }

    public override void OnStart() => GameAnalytics.Initialize();

    public void GA_FirstLoading() => Screen("First Loading", "First Loading");

    public void GA_MainMenu() => Screen("Main Menu", "Main Menu");

    public void GA_SecondLoading() => Screen("Second Loading", "Second Loading");

    public void GA_CharacterSelection() => Screen("Character Selection", "Character Selection");

    public void GA_LevelSelection() => Screen("Level Selection", "Level Selection");

    public void GA_GamePaused() => Screen("GamePaused", "Game Paused");

    /// <summary>The level number is worked out here too, but the play report does not carry it.</summary>
    public void GA_GamePlay()
    {
        ConvertLevelInString();
        Screen("Game Play Start", "Gameplay Start");
    }

    public void GA_LevelComplete()
    {
        int index = LevelIndex();
        int offset = ConvertLevel(index);
        GameAnalytics.NewDesignEvent("Level Completed:", index + offset);
        GameAnalytics.NewProgressionEvent(ProgressionStatus.Complete, LevelSelectedInString);
    }

    public void GA_LevelFail()
    {
        int index = LevelIndex();
        int offset = ConvertLevel(index);
        GameAnalytics.NewDesignEvent("Level Fail", index + offset);
        GameAnalytics.NewProgressionEvent(ProgressionStatus.Fail, LevelSelectedInString);
    }

    /// <summary>Sent before the next-level button moves the index on, so it names the level just won.</summary>
    public void GA_NextLevel()
    {
        ConvertLevelInString();
        GameAnalytics.NewProgressionEvent(ProgressionStatus.Complete, NextLevelPart, LevelSelectedInString);
        GameAnalytics.NewDesignEvent("Next Button For Level Pressed");
    }

    /// <summary>Works out the reported level number into <see cref="LevelSelectedInString"/>; returns the offset used.</summary>
    public int ConvertLevelInString() => ConvertLevel(LevelIndex());

    private int ConvertLevel(int index)
    {
        AddIntinLevelSelected = LevelStartfrom_1 ? 0 : 1;
        int number = index + AddIntinLevelSelected;
        LevelSelectedInString = number.ToString(CultureInfo.InvariantCulture);
        return AddIntinLevelSelected;
    }

    private static void Screen(string designName, string progressionPart)
    {
        GameAnalytics.NewDesignEvent(designName);
        GameAnalytics.NewProgressionEvent(ProgressionStatus.Start, progressionPart);
    }

    private static int LevelIndex()
    {
        var manager = GameManager.instance;
        if (!manager.Exists())
        {
            // A scene set-up fault; report level index 0 rather than stop the report.
            Log.Warning("GameAnalyticsManager: no game manager is registered; the level report uses level index 0.");
            return 0;
        }

        return manager!.levelSelected;
    }
}
