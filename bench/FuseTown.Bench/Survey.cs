/*
 * Plays each level in a run of its own and takes down how much of it is live once play has
 * advanced. The loop learns its own limit from the first run, whose scene setup holds the level
 * records. Each run is disposed before the next begins, so only plain numbers leave it, in the
 * list.
 */
using FuseTown.Game;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Rendering;
using FuseTown.Host.Scenes;

namespace FuseTown.Bench;

/// <summary>What each level switches on once play begins, to find the busiest one.</summary>
internal static class Survey
{
    public sealed record LevelCount(int Level, int Crowd, int DynamicRenderers, int Bodies, int Animators, int Emitters, double LoadMs);

    public static List<LevelCount> All(ContentLibrary content, string dataDir)
    {
        var list = new List<LevelCount>();
        // As many levels as the gameplay scene's records hold.
        int count = int.MaxValue;
        for (int level = 0; level < count; level++)
        {
            using var run = new GameRun(content, dataDir).Play(level);
            // The limit is known only after a run has loaded, so level 0 is played before there is
            // any count to check against.
            count = run.Setup.level.Length;
            run.Run(30);
            var world = run.Host.GetService<RenderWorld>();
            int dyn = 0;
            if (world != null)
            {
                foreach (var r in world.DynamicRenderers)
                {
                    if (r.IsActiveAndEnabled)
                    {
                        dyn++;
                    }
                }
            }

            int crowd = run.Setup.level[level].Crowd.Count(p => p.Exists() && p.ActiveInHierarchy);
            list.Add(new LevelCount(
                level,
                crowd,
                dyn,
                run.Host.GetService<PhysicsWorld>()?.BodyCount ?? 0,
                run.Host.FindObjectsOfType<Animator>().Count,
                world?.Emitters.Count ?? 0,
                run.LoadMs));
        }

        return list;
    }
}
