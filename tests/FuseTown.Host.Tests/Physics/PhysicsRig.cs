/*
 * Sets up a host without a window, installs a physics world in it and feeds that world scripted
 * input, so tests can build scenes in code and step time themselves. The builders create scene
 * objects without being handed a host, so a test constructs the rig first and then calls them. Run
 * and Frames advance the simulation, and disposing the rig disposes the headless host.
 * TriggerRecorder is attached to an object to keep the order of the trigger events it receives.
 */
using System.Numerics;
using FuseTown.Host.Headless;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Scenes;

namespace FuseTown.Host.Tests.Physics;

/// <summary>A headless host with physics and scripted controls, and builders for small test worlds.</summary>
internal sealed class PhysicsRig : IDisposable
{
    private static readonly string NoContent = Path.Combine(Path.GetTempPath(), "fusetown-physics-tests-no-content");

    public PhysicsRig()
    {
        // The test assembly is listed beside the physics one because it holds components of its
        // own, such as TriggerRecorder.
        Content = new ContentLibrary(NoContent, [typeof(PhysicsWorld).Assembly, typeof(PhysicsRig).Assembly]);
        Headless = new HeadlessHost(Content);
        // Host reads through Headless, so Headless has to be assigned before this line.
        World = PhysicsWorld.Install(Host);
        Input = new ScriptedMoveInput();
        // The same input object is registered as a service and handed to the world, so setting
        // rig.Input.Move reaches the simulation.
        Host.AddService(Input);
        World.Input = Input;
    }

    public ContentLibrary Content { get; }

    public HeadlessHost Headless { get; }

    public GameHost Host => Headless.Host;

    public PhysicsWorld World { get; }

    public ScriptedMoveInput Input { get; }

    public void Run(double gameSeconds) => Headless.RunForGameTime(gameSeconds);

    public void Frames(int n) => Headless.RunFrames(n);

    public SceneObject Ground(float y = 0f)
    {
        var g = new SceneObject("Ground");
        // The slab is 1 m thick and its centre lies half a metre below y, which puts the walking
        // surface at y.
        g.Transform.Position = new Vector3(0f, y - 0.5f, 0f);
        g.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        return g;
    }

    public static SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return o;
    }

    /// <summary>A walking character with its feet at the position, facing +Z.</summary>
    public static FirstPersonController Walker(Vector3 feet, string name = "Player")
    {
        var o = new SceneObject(name) { Tag = "Player" };
        o.Transform.Position = feet;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        // The centre at half the height puts the capsule's bottom at the object's position: 0.9 -
        // 1.8 / 2 = 0. Changing one value without the other would break the feet position that
        // tests rely on.
        capsule.center = new Vector3(0f, 0.9f, 0f);
        return o.AddComponent<FirstPersonController>();
    }

    public static CarController Car(Vector3 position, string name = "Car")
    {
        var o = new SceneObject(name) { Tag = "Car" };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(1.9f, 1.4f, 4.2f);
        // With a height of 1.4 the box spans 0.05 to 1.45 above the object's position, so it
        // starts just clear of the ground.
        box.center = new Vector3(0f, 0.75f, 0f);
        o.AddComponent<Rigidbody>().mass = 1200f;
        return o.AddComponent<CarController>();
    }

    public void Dispose() => Headless.Dispose();
}

/// <summary>Writes every trigger enter and exit its object hears, with the other object's name.</summary>
internal sealed class TriggerRecorder : Component
{
    public List<string> Heard { get; } = [];

    public Action<SceneObject>? OnEnter { get; set; }

    public override void OnTriggerEnter(SceneObject other)
    {
        // The event is recorded before the callback runs, so it is kept even when OnEnter throws
        // or switches the object off.
        Heard.Add("enter " + other.Name);
        OnEnter?.Invoke(other);
    }

    public override void OnTriggerExit(SceneObject other) => Heard.Add("exit " + other.Name);
}
