using FuseTown.Host.Objects;
namespace FuseTown.Host.Tests.Core;

/// <summary>Runs test code from inside a frame hook (or the creation or quit hook).</summary>
public class FrameHook : Component
{
    public Action<FrameHook>? OnEachFrame { get; set; }

    public Action<FrameHook>? OnCreated { get; set; }

    public Action<FrameHook>? OnQuitting { get; set; }

    public override void OnCreate() => OnCreated?.Invoke(this);

    public override void OnQuit() => OnQuitting?.Invoke(this);

    public override void OnFrame() => OnEachFrame?.Invoke(this);
}
