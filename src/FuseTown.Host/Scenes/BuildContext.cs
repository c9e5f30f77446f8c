using FuseTown.Host.Objects;

namespace FuseTown.Host.Scenes;

/// <summary>What the builder needs to make values: the objects built so far and the host's assets.</summary>
internal sealed class BuildContext(GameHost host)
{
    public GameHost Host { get; } = host;
    public Dictionary<ObjectDef, SceneObject> Objects { get; } = [];
}
