using FuseTown.Host.Objects;
namespace FuseTown.Host.Tests.Core;

/// <summary>Holds references of every kind a scene file can set.</summary>
public class RefHolder : Component
{
    public SceneObject? other;
    public Transform? otherTransform;
    public HookProbe? probe;
    public RefHolder? self;
    public List<SceneObject> many = [];
    public SceneObject[] array = [];
}
