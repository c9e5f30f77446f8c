using System.Collections;
using System.Globalization;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;
using FuseTown.Host.Time;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// The firecracker: lights the fuse, and two seconds of game time later sets off the explosion, the
/// fireworks and the party cracker at the level's fire position, raises the level's explosion flag and
/// starts the end cut-scene. Every light burns a fuse of its own, so crackers lit close together all go off.
/// </summary>
public class FireMaker : Component
{
    /// <summary>How long a fuse burns, in seconds of game time.</summary>
    internal const float FuseSeconds = 2f;

    public static FireMaker? instance
    {
        get => HostLocal<FireMaker>.Value;
        set => HostLocal<FireMaker>.Value = value;
    }

    /// <summary>Written to the log by <see cref="FireCracker"/>; nothing else uses it.</summary>
    public float currentTime = 1e22f;

    /// <summary>The burning fuse.</summary>
    public SceneObject? FireParticle;

    /// <summary>The fire on the boat, in the boat missions.</summary>
    public SceneObject? BoatFireParticle;

    /// <summary>The explosion.</summary>
    public SceneObject? ObjectExplodeParticle;

    /// <summary>The party cracker; the mission place of the party missions shows it too.</summary>
    public SceneObject? partyCracker;

    /// <summary>Carries the boat's objective marker.</summary>
    public SceneObject? boat;

    public override void OnCreate()
    {
        if (!instance.Exists())
        {
            instance = this;
        }
    }

    /// <summary>Lights the fuse; returns at once.</summary>
    public void FireCracker()
    {
        // The boat's marker goes in every level; in the boat levels the boat is the target.
        if (boat.Exists() && boat!.GetComponent<EnemyDirection>() is { } marker)
        {
            marker.Enabled = false;
        }

        Log.Info("Door Craker Activated");
        var setup = MissionContext.Setup;
        var at = setup?.CurrentLevel?.FireParticalPos;
        if (ObjectExplodeParticle.Exists())
        {
            GamePlayHandler.Place(ObjectExplodeParticle!, at);
        }

        if (setup != null && setup.FirePartical.Exists())
        {
            GamePlayHandler.Place(setup.FirePartical!, at);
        }

        StartSequence(Fuse());
        Log.Info(currentTime.ToString(CultureInfo.InvariantCulture));
    }

    private IEnumerator Fuse()
    {
        ShowEffect(FireParticle);
        MissionContext.PlayEffect(static clips => clips.FireIgnit);

        yield return Wait.Seconds(FuseSeconds);

        FireParticle.SetActiveIfExists(false);
        var setup = MissionContext.Setup;
        var level = setup?.CurrentLevel;
        var target = level?.PickAble;
        target.SetActiveIfExists(false);
        if (level?.mission == MissionKind.Boat)
        {
            // The boat stays in view, and burns.
            target.SetActiveIfExists(true);
            ShowEffect(BoatFireParticle);
        }

        ShowEffect(ObjectExplodeParticle);
        MissionContext.PlayEffect(static clips => clips.Explosion);

        if (partyCracker.Exists())
        {
            if (level?.FireParticalPos is { } at && at.Exists())
            {
                partyCracker!.Transform.Position = at.Position;
            }

            ShowEffect(partyCracker);
        }

        MissionContext.PlayEffect(static clips => clips.FireWork);

        if (setup != null)
        {
            // How far the player got from the bang, for the fuse missions' third star.
            if (setup.Stars is { BlastDistance: null } stars && setup.Player.Exists() && setup.Player!.ActiveInHierarchy && level?.FireParticalPos is { } blast && blast.Exists())
            {
                stars.BlastDistance = System.Numerics.Vector3.Distance(setup.Player.Transform.Position, blast.Position);
            }

            setup.CrackerExplode = true;
            setup.EndCutCam();
        }
    }

    /// <summary>
    /// Switches an effect object on and starts its particle emitters from the beginning, so an effect that
    /// is already on (a second bang at the same spot) plays again.
    /// </summary>
    internal static void ShowEffect(SceneObject? effect)
    {
        if (!effect.Exists())
        {
            return;
        }

        bool wasOn = effect!.ActiveSelf;
        effect.SetActive(true);
        foreach (var emitter in effect.GetComponentsInChildren<ParticleEmitter>())
        {
            // Emitters that play on enable have just started; the others, and a repeat, start here.
            if (wasOn || !emitter.IsEmitting)
            {
                emitter.Play();
            }
        }
    }
}
