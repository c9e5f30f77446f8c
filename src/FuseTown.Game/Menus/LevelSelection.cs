using FuseTown.Game.Core;
using FuseTown.Host.Ads;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Menus;

/// <summary>
/// The level grid: levels up to and including <see cref="GameData.LevelCompleted"/> are open; every other
/// one shows a lock and a watch-video button that opens it once a rewarded video has paid out.
/// </summary>
/// <remarks>The scene gives every level the locked look; this screen only ever opens levels.</remarks>
public class LevelSelection : Component
{
    public static LevelSelection? instance
    {
        get => HostLocal<LevelSelection>.Value;
        set => HostLocal<LevelSelection>.Value = value;
    }

    /// <summary>One button per level, in level order.</summary>
    public Button[] LevelBtns = [];

    /// <summary>The lock shown over each level.</summary>
    public SceneObject[] Lock = [];

    /// <summary>The shared progress record; held, not used (progress is read through the game manager).</summary>
    public GameData? Gdata;

    /// <summary>The watch-video button of each level.</summary>
    public Button[] WatchVideoBtn = [];

    /// <summary>The level whose watch-video button was pressed last.</summary>
    public int RewardLevel;

    /// <summary>The line that says a level opened by a video is open for that play only; shown while any level is locked.</summary>
    public SceneObject? VideoNote;

    /// <summary>Level buttons a page of the grid shows; 0: one page with every button.</summary>
    public int perPage;

    /// <summary>The arrows that turn the grid's pages; none when it has one page.</summary>
    public Button? PreviousPageBtn;

    public Button? NextPageBtn;

    /// <summary>The page of the grid shown, from 0.</summary>
    public int Page { get; private set; }

    private int Pages => perPage <= 0 ? 1 : Math.Max(1, (LevelBtns.Length + perPage - 1) / perPage);

    public override void OnCreate()
    {
        if (!instance.Exists())
        {
            instance = this;
        }
    }

    public override void OnStart()
    {
        var game = Screens.Game;
        if (game is null)
        {
            Log.Warning("LevelSelection: no game manager is running; every level stays locked.");
            return;
        }

        if (game.GData is null)
        {
            Log.Warning("LevelSelection: the game manager has no GameData; every level stays locked.");
        }
        else
        {
            Unlock(game.GData.LevelCompleted);
        }

        // The page with the furthest level open, so the next level to play is in sight.
        ShowPage(perPage <= 0 ? 0 : Math.Min(game.GData?.LevelCompleted ?? 0, LevelBtns.Length - 1) / perPage);
        ShowStars();

        game.LevelSelectionStart();
    }

    public void LevelSelect(int i)
    {
        MenuSounds.Click();
        if (!IsLevel(i) || Screens.Game is not { } game)
        {
            return;
        }

        // A level picked with its own button was not opened by a video, whatever was played before.
        game.WatchVideoClick = false;
        game.levelSelected = i;
        game.ChangeScene(SceneNames.Loading);
    }

    public void MainMenuBackBtn()
    {
        MenuSounds.Click();
        Screens.Game?.ChangeScene(SceneNames.MainMenu);
    }

    public void WatchVideo(int level)
    {
        RewardLevel = level;
        MenuSounds.Click();
        Screens.Game?.RewardedAd();
    }

    /// <summary>A rewarded video asked for here paid out: open the level it was asked for.</summary>
    public void Reward()
    {
        if (Screens.Game is not { } game || !IsLevel(RewardLevel))
        {
            return;
        }

        game.WatchVideoClick = true;
        game.levelSelected = RewardLevel;
        game.ChangeScene(SceneNames.Loading);
    }

    private void Unlock(int levelCompleted)
    {
        // Levels before the furthest open one have been won: they carry a tick.
        for (int i = 0; i < LevelBtns.Length && i < levelCompleted; i++)
        {
            if (LevelBtns[i]?.SceneObject.Transform.Find("Done") is { } done)
            {
                done.SceneObject.SetActive(true);
            }
        }

        if (VideoNote.Exists())
        {
            VideoNote!.SetActive(levelCompleted < LevelBtns.Length - 1);
        }

        for (int i = 0; i < LevelBtns.Length && i <= levelCompleted; i++)
        {
            if (LevelBtns[i] is { } button)
            {
                button.interactable = true;
            }

            if (i < Lock.Length)
            {
                Lock[i]?.SetActive(false);
            }

            if (i < WatchVideoBtn.Length)
            {
                WatchVideoBtn[i]?.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>Each level that holds stars shows them at its button's corner, earned ones bright.</summary>
    private void ShowStars()
    {
        var stars = StarBook.Load();
        for (int i = 0; i < LevelBtns.Length; i++)
        {
            if (LevelBtns[i]?.SceneObject.Transform.Find("Stars")?.SceneObject is not { } row || !stars.TryGetValue(i, out var level) || level.Count == 0)
            {
                continue;
            }

            row.SetActive(true);
            bool[] earned = [level.Won, level.Par, level.Bonus];
            for (int k = 0; k < earned.Length; k++)
            {
                if (row.Transform.Find("Star" + (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))?.SceneObject.GetComponent<Image>() is { } image)
                {
                    image.color = earned[k] ? image.color.WithAlpha(1f) : new FuseTown.Host.Objects.Color(0.55f, 0.58f, 0.68f, 0.6f);
                }
            }
        }
    }

    public void NextPage() => ShowPage(Page + 1);

    public void PreviousPage() => ShowPage(Page - 1);

    private void ShowPage(int page)
    {
        if (perPage <= 0)
        {
            return;
        }

        Page = Math.Clamp(page, 0, Pages - 1);
        for (int i = 0; i < LevelBtns.Length; i++)
        {
            LevelBtns[i]?.SceneObject.SetActive(i / perPage == Page);
        }

        PreviousPageBtn?.SceneObject.SetActive(Page > 0);
        NextPageBtn?.SceneObject.SetActive(Page < Pages - 1);
    }

    /// <summary>A level index the grid offers; anything else (a miswired button) is refused with a warning.</summary>
    private bool IsLevel(int i)
    {
        // A screen without buttons (one made in code) checks only the sign; the level set-up reports an index it has no record for.
        int count = LevelBtns.Length;
        if (i >= 0 && (count == 0 || i < count))
        {
            return true;
        }

        Log.Warning($"LevelSelection: there is no level {i}; levels are 0 to {count - 1}.");
        return false;
    }
}
