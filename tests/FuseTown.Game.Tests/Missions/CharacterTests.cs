/*
 * Checks how the people in a mission react: bystanders, shopkeeper, victims and the zones that
 * fail the player. MissionRig starts a level and supplies touches, time and frames, while the
 * tests read how often an Animator trigger was set and which state it is in. Some reactions set
 * their trigger again in each frame and others fire once, so the exact counts matter.
 */
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;

namespace FuseTown.Game.Tests.Missions;

public sealed class CharacterTests
{
    [Fact]
    public void Bystanders_scare_from_the_first_explosion_on_and_not_before()
    {
        using var rig = MissionRig.Play(5);
        var anim = rig.Find("Bystander").GetComponent<Animator>()!;
        Assert.Same(anim, rig.Find("Bystander").GetComponent<Crowd>()!.anim);

        rig.Cracker.FireCracker();
        // The cracker goes off 2 s after it is lit, so these steps stop at 1.9 s and 2.1 s.
        rig.Run(1.9);
        Assert.Equal(0, anim.GetTriggerCount("Scare"));

        rig.Run(0.2);
        int afterBang = anim.GetTriggerCount("Scare");
        // The trigger is set once per frame, so the count depends on how many frames fit after the
        // bang; hence a range.
        Assert.InRange(afterBang, 1, 12);
        Assert.Equal("Scare", anim.CurrentState);

        // Every frame after it, and the scare holds rather than restarting.
        rig.Frames(30);
        // Thirty frames add exactly thirty triggers, for example 6 becomes 36, while the state
        // stays on Scare.
        Assert.Equal(afterBang + 30, anim.GetTriggerCount("Scare"));
        Assert.Equal("Scare", anim.CurrentState);
    }

    [Theory]
    [InlineData(3, "Pick", false)]
    [InlineData(13, "Talk", true)]
    [InlineData(0, "Talk", true)]
    public void The_shopkeeper_picks_in_level_3_and_talks_elsewhere_once_the_shop_is_reached(int level, string trigger, bool logs)
    {
        using var rig = MissionRig.Play(level);
        var keeper = rig.Find("Keeper");
        var anim = keeper.GetComponent<Animator>()!;
        const string Talking = "Player talking to shop keeper";
        Assert.Equal(0, anim.GetTriggerCount("Talk"));
        // In level 3 the keeper is already picking before the player arrives.
        Assert.Equal(level == 3, anim.GetTriggerCount("Pick") > 0);

        rig.Touch(rig.Place);
        // Log and count start afresh after the touch, so just the ten frames below are measured.
        // In level 13 they give ten more Talk triggers and ten log lines.
        rig.Game.LogSink.Clear();
        int before = anim.GetTriggerCount(trigger);
        rig.Frames(10);

        Assert.True(keeper.GetComponent<Shopkeeper>()!.Talk);
        Assert.Equal(before + 10, anim.GetTriggerCount(trigger));
        // In level 3 the Talk flag is set as well, but the Talk trigger is not: the keeper goes on
        // picking.
        Assert.Equal(level == 3 ? 0 : before + 10, anim.GetTriggerCount("Talk"));
        Assert.Equal(logs ? 10 : 0, rig.Count(Talking));
    }

    [Fact]
    public void The_victim_goes_for_the_door_every_frame_and_falls_when_told()
    {
        using var rig = MissionRig.Play(8);
        var victim = rig.Find("Victim");
        var anim = victim.GetComponent<Animator>()!;

        rig.Setup.PlaceFCwithObject();
        rig.Frames(10);
        Assert.True(victim.ActiveSelf);
        // Ten frames give ten triggers, with one more allowed for the moment of placing.
        Assert.InRange(anim.GetTriggerCount("OpenDoor"), 10, 11);
        Assert.Equal("OpenDoor", anim.CurrentState);

        rig.Game.LogSink.Clear();
        victim.GetComponent<Bombvictim>()!.FallingAction();
        Assert.Equal(["Falling action triggered"], rig.Lines("Falling action triggered"));
        Assert.Equal(1, anim.GetTriggerCount("Falling"));
        // The trigger is counted at once, but the Animator changes state with the next frame.
        rig.Frames(1);
        Assert.Equal("Falling", anim.CurrentState);
    }

    [Fact]
    public void The_candle_bang_knocks_the_victim_down_through_its_fall_cue()
    {
        using var rig = MissionRig.Play(18);
        var anim = rig.Find("Victim").GetComponent<Animator>()!;

        rig.Setup.PlaceFCwithObject();
        // The candle bang is due at 4 s; the steps reach 3.9 s and 4.1 s.
        rig.Run(3.9);
        Assert.Equal(0, anim.GetTriggerCount("Falling"));
        rig.Run(0.2);
        Assert.True(rig.Candle.ObjectExplodeParticle!.ActiveSelf);
        // Unlike the door trigger, the fall cue must not repeat, so thirty more frames still leave
        // a count of one.
        rig.Frames(30);
        Assert.Equal(1, anim.GetTriggerCount("Falling"));
        Assert.Equal(1, rig.Count("Falling action triggered"));
    }

    [Fact]
    public void A_character_without_an_animator_is_reported_once_and_does_not_break_the_frame()
    {
        using var rig = MissionRig.Play(5);
        var plain = new SceneObject("Plain");
        plain.AddComponent<Crowd>();
        rig.Cracker.FireCracker();
        // The bang comes at 2 s, so the character without an Animator tries to scare for about
        // half a second of frames, yet a single warning is logged.
        rig.Run(2.5);

        Assert.Equal(1, rig.Game.LogSink.Messages(LogLevel.Warning).Count(m => m.Contains("\"Plain\" has no Animator", StringComparison.Ordinal)));
        Assert.Empty(rig.Game.LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_death_zone_fails_the_player_every_time_and_ignores_everyone_else()
    {
        using var rig = MissionRig.Play(2);
        var zone = rig.Volume("Water");
        zone.AddComponent<DethZone>();
        var failed = rig.Ui.FailedPanel!;

        // The zone goes by the tag: an untagged object does nothing, while Touch without a given
        // object stands for the player.
        rig.Touch(zone, who: new SceneObject("Bystander") { Tag = "Untagged" });
        Assert.False(failed.ActiveSelf);

        rig.Touch(zone);
        Assert.True(failed.ActiveSelf);
        Assert.True(GameManager.instance!.GamePaused);

        // The panel is closed by hand so that the second touch has something to reopen; a zone
        // that worked just once would fail here.
        failed.SetActive(false);
        rig.Touch(zone);
        Assert.True(failed.ActiveSelf);
    }
}
