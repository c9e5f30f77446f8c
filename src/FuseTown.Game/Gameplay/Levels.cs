using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// One level's scene set-up: where everything starts, what the cameras show, the objective and the people.
/// Scene data only; the level setup reads it.
/// </summary>
public sealed class Levels
{
    /// <summary>Where the shopkeeper stands; none: the shopkeeper stays as the scene holds him.</summary>
    public Transform? ShopkeeperPos;

    /// <summary>Carried with the record; nothing reads it.</summary>
    public float Time;

    /// <summary>Where this level's firecracker goes off.</summary>
    public Transform? FireParticalPos;

    public Transform? PlayerPos;

    public Transform? CarPos;

    /// <summary>The mission object; its first child is the firecracker it receives.</summary>
    public SceneObject? PickAble;

    /// <summary>Where the objective marker stands; none: the marker is left as the scene holds it.</summary>
    public Transform? MarkerPos;

    /// <summary>The computer-driven car's start; none: no computer-driven car in this level.</summary>
    public Transform? AICarPos;

    /// <summary>The route the computer-driven car follows.</summary>
    public SceneObject? AIWaypoints;

    public Camera? StartCutCam;

    public Camera? EndCutCam;

    public string objective = string.Empty;

    /// <summary>Bystanders switched on at the start; may be empty.</summary>
    public SceneObject[] Crowd = [];

    /// <summary>The victim of the door and candle missions.</summary>
    public SceneObject? Bombvictim;
}
