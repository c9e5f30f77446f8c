using FuseTown.Host.Objects;
namespace FuseTown.Host.Tests.Core;

/// <summary>Journals trigger enters and exits with the other object's name; overrides nothing else.</summary>
public class TriggerProbe : Component
{
    public string label = "t";
    public bool failOnEnter;

    public override void OnTriggerEnter(SceneObject other)
    {
        HookJournal.Add($"{label}.enter {other.Name}");
        if (failOnEnter)
        {
            throw new InvalidOperationException("trap sprung");
        }
    }

    public override void OnTriggerExit(SceneObject other) => HookJournal.Add($"{label}.exit {other.Name}");
}
