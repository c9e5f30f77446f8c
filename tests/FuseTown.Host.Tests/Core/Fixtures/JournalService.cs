using FuseTown.Host.Objects;
namespace FuseTown.Host.Tests.Core;

/// <summary>A host service that journals its calls and counts fixed steps.</summary>
public sealed class JournalService : IHostService
{
    public int FixedSteps { get; private set; }

    public float LastFixedDelta { get; private set; }

    public void FixedStep(GameHost host, float dt)
    {
        FixedSteps++;
        LastFixedDelta = dt;
    }

    public void Shutdown(GameHost host) => HookJournal.Add("service.shutdown");
}
