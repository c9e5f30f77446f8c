using FuseTown.Host.Objects;
using FuseTown.Host.Time;
namespace FuseTown.Host.Tests.Core;

/// <summary>An operation to schedule by name; records the game time of each call.</summary>
public class TickCounter : Component
{
    public List<double> CalledAt { get; } = [];

    public int Ticks => CalledAt.Count;

    public void Tick() => CalledAt.Add(GameHost.Current!.Clock.Time);

    public void Boom() => throw new InvalidOperationException("scheduled boom");
}
