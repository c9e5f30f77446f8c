/*
 * Plays the game in German and holds the texts it meets against patterns built from the German
 * string table. Look, Toasts and CheckOpenAd gather texts from the scene, the log and the ads, and
 * pass them to Check, which skips neutral ones, notes the rest in a shared seen list and fails on
 * a text no pattern fits. The seen list lets a test also demand that certain messages did appear.
 * The language has to be set before boot, so that the first screen is already in German. Two
 * further tests cover a damaged save and the language choice surviving a restart.
 */
using System.Text.RegularExpressions;
using FuseTown.Game.Gameplay;
using FuseTown.Game.Tests.Playthrough;
using FuseTown.Host.Ads;
using FuseTown.Host.Headless;
using FuseTown.Host.Localization;
using FuseTown.Host.Objects;
using FuseTown.Host.Settings;
using FuseTown.Host.Ui;
using FuseTown.TestSupport;

namespace FuseTown.Game.Tests.Localization;

/// <summary>
/// The game played in German, headless: every text on every screen, panel, HUD and toast it reaches
/// must be a message of the German table (placeholders filled with anything), a number, or the player's own name.
/// </summary>
public class GermanWalkTests
{
    private static readonly Regex[] German = Patterns(Language.German);
    /// <summary>
    /// Texts that need no translation: digits with signs and units such as "12:30" or "50%", a
    /// single capital or digit such as "E", and function keys such as "F11".
    /// </summary>
    private static readonly Regex Neutral = new(@"^[\d\s:.,+\-−%x/]*$|^[A-Z0-9]$|^F\d{1,2}$", RegexOptions.Compiled);

    [StartsFirst]
    [Fact]
    public void Every_screen_of_a_playthrough_in_German_shows_only_texts_of_the_German_table()
    {
        var seen = new List<string>();
        foreach (var level in MissionLevels())
        {
            // Each mission level gets a fresh game with progress already at 19. The language is
            // set in beforeBoot so that no text is made in another language first.
            using var run = new TownPlaythrough(levelCompleted: 19, beforeBoot: g => TextService.For(g.Host).Set(g.Host, Language.German));
            Assert.True(run.Headless.RunUntil(() => run.Host.ActiveSceneName == "MainMenu", 20));
            run.Headless.RunFrames(1);
            // The menu is the same for each run, so its panels are walked only once.
            if (level == MissionLevels().First())
            {
                WalkMainMenu(run, seen);
            }

            run.ToLevel(level);
            Look(run.Host, $"the HUD of level {level + 1}", seen);
            run.PlayMission(level);
            Assert.True(run.Headless.RunUntil(() => run.Ui.WinPanel!.ActiveSelf, 30), "the win panel never opened");
            Look(run.Host, $"the win panel of level {level + 1}", seen);
            // Read after the mission, when the log holds the toasts raised along the way.
            Toasts(run, seen);
        }

        using (var run = new TownPlaythrough(levelCompleted: 0, beforeBoot: g => TextService.For(g.Host).Set(g.Host, Language.German)).ToLevel(0))
        {
            run.Headless.ClickWidget(TownPlaythrough.MainPanel + "/PauseBtn");
            run.Headless.RunFrames(2);
            Look(run.Host, "the pause panel", seen);
            run.Headless.ClickWidget(TownPlaythrough.Canvas + "/PausePanel/Frame/SettingsBtn");
            run.Headless.RunFrames(2);
            Look(run.Host, "the pause panel's settings", seen);
        }

        // The reasons are functions, not strings, because the properties must be read after the
        // game below has booted in German; reading them while building this array would come too
        // early.
        foreach (var reason in new Func<string>[] { () => UIManager.TimeUpReason, () => UIManager.CaughtReason, () => UIManager.WaterReason })
        {
            using var run = new TownPlaythrough(levelCompleted: 0, beforeBoot: g => TextService.For(g.Host).Set(g.Host, Language.German)).ToLevel(0);
            // One second more than the time left makes the timer run out, which brings up the
            // time-out offer before the fail panel is opened with the reason.
            run.Headless.RunForGameTime(run.Timer.timeLeft + 1);
            Look(run.Host, "the time-out offer", seen);
            run.Ui.OpenFailedPanelFor(reason());
            run.Headless.RunFrames(2);
            Look(run.Host, "the fail panel", seen);
        }

        // These prove that the walk really reached the caught panel and the burning fuse. Without
        // them a run that met few texts could still pass.
        Assert.Contains("VON DER POLIZEI ERWISCHT!", seen);
        Assert.Contains("Lunte brennt! Geh in Deckung!", seen);
    }

    /// <summary>The simulated ads' own texts, as the window's painter draws them: the banners, an interstitial before and after its close button is up, a rewarded video counting down and done.</summary>
    [Fact]
    public void The_simulated_ads_speak_German()
    {
        using var game = Menus.MenuGame.ToMainMenu(g => TextService.For(g.Host).Set(g.Host, Language.German));
        var seen = new List<string>();
        var ads = game.Services.Ads;
        Assert.True(game.Headless.RunUntil(() => Menus.MenuGame.Banners(game).Count > 0, 10), "no banner came");
        foreach (var b in Menus.MenuGame.Banners(game))
        {
            // Network name and unit line are not messages of the table, so they are left out; the
            // remaining lines must be German.
            foreach (var line in AdTexts.Of(b).Where(l => l != b.Network && l != AdTexts.BannerUnit(b.Network, b.Unit)))
            {
                Check(line, $"the {b.Width}x{b.Height} banner", seen);
            }
        }

        FuseTown.Game.Core.GameManager.instance!.PlayBtnAd();
        Assert.True(ads.HasOpenAd, "no interstitial");
        CheckOpenAd(ads, "the interstitial", seen);
        // Just past the close delay, so the same ad is read a second time with its close button
        // up. The ad must then close before the rewarded video is asked for.
        game.Headless.RunFor(AdNetworks.InterstitialCloseDelaySeconds + 0.1);
        CheckOpenAd(ads, "the interstitial, closable", seen);
        Assert.True(ads.CloseOpenAd());

        QuillfenMonetization.MonetizationManager.instance!.ShowRewardedVideoMediation();
        game.Headless.RunFrames(2);
        Assert.True(ads.HasOpenAd, "no rewarded video");
        CheckOpenAd(ads, "the rewarded video", seen);
        game.Headless.RunFor(AdNetworks.RewardedCountdownSeconds + 0.5);
        CheckOpenAd(ads, "the rewarded video, done", seen);
        // The expected text is formatted from the table itself with the German culture, so
        // rewording the message does not break the test.
        Assert.Contains(StringTables.For(Language.German).Message("ad.reward_earned")!.Format(StringTables.For(Language.German).Culture, []), seen);
    }

    /// <summary>Saved progress partly damaged, with the language still readable: the notice comes in German.</summary>
    [Fact]
    public void The_damaged_save_notice_comes_in_the_players_language()
    {
        string prefs = Path.Combine(Path.GetTempPath(), "fusetown-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // Torn after the language: what comes before is kept.
            File.WriteAllText(prefs, """{"settings.language":"Deutsch","sounds_settings_key":"Tr""");
            using var game = new GameTestHost(prefsFrom: prefs);
            string? shown;
            // Toast.Text is static, so it is read while this game's host is bound.
            using (game.Host.Bind())
            {
                shown = FuseTown.Host.Android.Toast.Text;
            }

            Assert.NotNull(shown);
            // Check fails on any text outside the table, and the next line then pins down which
            // message it was. The list passed here is thrown away.
            Check(shown!, "the damaged-save notice", []);
            Assert.Equal(StringTables.For(Language.German).Message("notice.progress_partly_damaged")!.Format(StringTables.For(Language.German).Culture, []), shown);
        }
        finally
        {
            File.Delete(prefs);
        }
    }

    /// <summary>
    /// Reads the ad as it stands at this moment, so callers run it again after moving the clock. An
    /// ad must be open, or taking Value throws.
    /// </summary>
    private static void CheckOpenAd(AdNetworks ads, string where, List<string> seen)
    {
        var ad = ads.OpenAd!.Value;
        foreach (var line in AdTexts.Of(ad).Where(l => l != ad.Network))
        {
            Check(line, where, seen);
        }
    }

    [Fact]
    public void The_language_chosen_in_Settings_is_kept_for_the_next_start()
    {
        string prefs;
        using (var game = Menus.MenuGame.ToMainMenu())
        {
            Assert.Equal(LanguageChoice.System, SettingsService.For(game.Host).Settings.Language);
            // The name panel may be open at the start, and it is closed first so that the settings
            // button can be reached.
            if (Menus.MenuGame.Active(game, "Canvas/EnterUrNamePanel"))
            {
                game.Headless.Click("Canvas/EnterUrNamePanel/Frame/Close");
                game.Headless.RunFor(1);
            }

            game.Headless.ClickWidget("Canvas/TopBar/SettingsBtn");
            game.Headless.RunFor(1);
            var choice = game.Headless.Find("Canvas/SettingPanel/Frame/Sheet/LANGUAGE/Choice");
            // Each click moves the choice one step: System to English, then English to Deutsch.
            game.Headless.ClickWidget(choice.Path);
            Assert.Equal(LanguageChoice.English, SettingsService.For(game.Host).Settings.Language);
            game.Headless.ClickWidget(choice.Path);
            Assert.Equal(LanguageChoice.Deutsch, SettingsService.For(game.Host).Settings.Language);

            // At once, the open panel included.
            Assert.Equal("SPRACHE", game.Headless.Find("Canvas/SettingPanel/Frame/Sheet/LANGUAGE/Label").GetComponent<Text>()!.text);
            Assert.Equal("DEUTSCH", choice.GetComponentInChildren<Text>()!.text);
            Assert.Equal("SPIELEN", game.Headless.Find("Canvas/PlayBtn").GetComponentInChildren<Text>(includeInactive: true)!.text);
            // The settings must be on disk before the file is copied. The copy goes outside the
            // game's own data folder, for the second game to start from.
            game.Prefs.Flush();
            prefs = Path.Combine(Path.GetTempPath(), "fusetown-prefs-" + Guid.NewGuid().ToString("N") + ".json");
            File.Copy(Path.Combine(game.DataDir, "prefs.json"), prefs);
        }

        try
        {
            // A new game with nothing but the saved file to tell it the language, so German here
            // must come from the prefs.
            using var again = Menus.MenuGame.ToMainMenu(prefsFrom: prefs);
            Assert.Equal(Language.German, TextService.For(again.Host).Language);
            Assert.Equal("SPIELEN", again.Headless.Find("Canvas/PlayBtn").GetComponentInChildren<Text>(includeInactive: true)!.text);
        }
        finally
        {
            File.Delete(prefs);
        }
    }

    /// <summary>One level of each mission kind.</summary>
    private static IEnumerable<int> MissionLevels() =>
        TownBuilder.LevelPlan.All.GroupBy(p => p.Mission).Select(g => g.First().Index);

    /// <summary>
    /// Opens each menu panel, reads it and closes it again, so that the next button is free to
    /// click. The controls panel is reached only from the open settings panel, and is closed with
    /// Done before the settings panel itself. The one-second runs give panels time to open and
    /// close.
    /// </summary>
    private static void WalkMainMenu(TownPlaythrough run, List<string> seen)
    {
        var h = run.Headless;
        Look(run.Host, "the main menu", seen);
        foreach (var (open, close, what) in new[]
        {
            ("Canvas/TopBar/NameBadge", "Canvas/EnterUrNamePanel/Frame/Close", "the name panel"),
            ("Canvas/TopBar/SettingsBtn", "Canvas/SettingPanel/Frame/Close", "the settings panel"),
            ("Canvas/TopBar/InfoBtn", "Canvas/infoPanel/Frame/Close", "the info panel"),
            ("Canvas/BottomRow/Exit", "Canvas/exitPanel/Frame/No", "the exit panel"),
        })
        {
            h.ClickWidget(open);
            h.RunFor(1);
            Look(run.Host, what, seen);
            if (what == "the settings panel")
            {
                h.ClickWidget("Canvas/SettingPanel/Frame/Sheet/Controls");
                h.RunFor(1);
                Look(run.Host, "the controls panel", seen);
                h.ClickWidget("Canvas/ControlsPanel/Frame/Done");
                h.RunFor(0.5);
            }

            h.ClickWidget(close);
            h.RunFor(1);
        }
    }

    /// <summary>
    /// Toasts are taken from the log instead of the screen, so one that has already gone is still
    /// checked. The prefix is cut off: "HUD toast: X" is checked as "X".
    /// </summary>
    private static void Toasts(TownPlaythrough run, List<string> seen)
    {
        foreach (var line in run.Game.LogSink.Lines.Select(l => l.Message).Where(m => m.StartsWith("HUD toast: ", StringComparison.Ordinal)))
        {
            Check(line["HUD toast: ".Length..], "a toast", seen);
        }
    }

    private static void Look(GameHost host, string where, List<string> seen)
    {
        foreach (var text in host.FindObjectsOfType<Text>())
        {
            // Skips a label bound with an empty key, and the text an ActionShortcut uses for its
            // letter. A BindingLabel with a key of its own is still checked.
            if (text.GetComponent<BindingLabel>() is { key.Length: 0 } || host.FindObjectsOfType<ActionShortcut>().Any(a => a.letter == text))
            {
                // Key names only, from the bindings.
                continue;
            }

            Check(text.text ?? "", $"{where}: {text.SceneObject.Path}", seen);
        }
    }

    private static void Check(string text, string where, List<string> seen)
    {
        // "Tester" is taken as the player's own name and "FUSE TOWN" as the title; both stay the
        // same in every language.
        if (text.Length == 0 || Neutral.IsMatch(text) || text is "Tester" or "FUSE TOWN")
        {
            return;
        }

        // Noted before the check, and only for texts that had to be translated, so numbers and key
        // names never reach the list.
        seen.Add(text);
        Assert.True(German.Any(p => p.IsMatch(text)), $"{where} shows \"{text}\", which is not a text of the German table");
    }

    /// <summary>
    /// One pattern for each key of the table, with placeholders matching what was filled in.
    /// Singleline lets a dot match line breaks too, so a filled-in value may span lines.
    /// </summary>
    private static Regex[] Patterns(Language language)
    {
        var table = StringTables.For(language);
        return [.. table.Keys.Select(k => new Regex(table.Message(k)!.MatchPattern(), RegexOptions.Singleline))];
    }
}
