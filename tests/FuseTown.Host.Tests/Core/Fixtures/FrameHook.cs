namespace FuseTown.Host.Tests.Core;

/// <summary>Runs test code from inside a frame hook (or the creation hook).</summary>
public class FrameHook : Component
{
    public Action<FrameHook>? OnEachFrame { get; set; }

    public Action<FrameHook>? OnCreated { get; set; }

    public override void OnCreate() => OnCreated?.Invoke(this);

    public override void OnFrame() => OnEachFrame?.Invoke(this);
}
