using System.Numerics;
using FuseTown.TownBuilder;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Time;

namespace FuseTown.Game.Tests.Gameplay;

/// <summary>Notes every trigger volume the player touches, in order.</summary>
internal sealed class TriggerLog : Component
{
    public List<SceneObject> Entered { get; } = [];

    public override void OnTriggerEnter(SceneObject other) => Entered.Add(other);
}

/// <summary>
/// A scripted player: turns the real first-person controller toward each point of a route and holds
/// "forward" until it gets there, as a person would with the keyboard.
/// </summary>
internal sealed class Walker
{
    private readonly TownRig _rig;
    private readonly ScriptedMoveInput _input;
    private readonly FirstPersonController _body;

    public Walker(TownRig rig)
    {
        _rig = rig;
        _input = rig.ScriptControls();
        _body = rig.Player.GetComponent<FirstPersonController>()!;
        Log = rig.Player.AddComponent<TriggerLog>();
    }

    public TriggerLog Log { get; }

    /// <summary>Called at each stop of the plan before walking on; may run frames (wait for a gap in traffic).</summary>
    public Action<int>? AtStop { get; init; }

    /// <summary>
    /// Walks the route. Returns null when the walker got to the end or the level took the player off
    /// (an end cut-scene), else where and why it got stuck.
    /// </summary>
    public string? Walk(LevelPlan plan)
    {
        for (int i = 1; i < plan.Route.Length; i++)
        {
            if (Array.IndexOf(plan.Stops, i - 1) >= 0)
            {
                _input.Move = Vector2.Zero;
                AtStop?.Invoke(i - 1);
            }

            var goal = plan.Route[i];
            float reach = i == plan.Route.Length - 1 ? 0.25f : 0.35f;
            float best = float.MaxValue;
            double lastProgress = _rig.Now;
            while (true)
            {
                if (!_rig.Player.ActiveInHierarchy)
                {
                    _input.Move = Vector2.Zero;
                    return null;
                }

                if (_rig.Host.Clock.TimeScale < 0.5f)
                {
                    _input.Move = Vector2.Zero;
                    return "a panel paused the game";
                }

                var p = _rig.Player.Transform.Position;
                var flat = new Vector2(p.X, p.Z);
                float d = Vector2.Distance(flat, goal);
                if (d <= reach)
                {
                    break;
                }

                if (d < best - 0.3f)
                {
                    best = d;
                    lastProgress = _rig.Now;
                }
                else if (_rig.Now - lastProgress > 2.5)
                {
                    _input.Move = Vector2.Zero;
                    return $"stuck at ({p.X:0.0}, {p.Y:0.00}, {p.Z:0.0}) on the way to route point {i} ({goal.X}, {goal.Y})";
                }

                _body.Yaw = MathF.Atan2(goal.X - flat.X, goal.Y - flat.Y) * MathX.Rad2Deg;
                _input.Move = new Vector2(0f, d < 1f ? 0.5f : 1f);
                _rig.Headless.RunFrames(1);
            }
        }

        _input.Move = Vector2.Zero;
        _rig.Headless.RunFrames(3);
        return null;
    }
}
