namespace FuseTown.Host.Physics;

/// <summary>Controllers that act once per physics step, after the transforms are synced and before the solver runs.</summary>
internal interface IPhysicsStepper
{
    void PhysicsStep(PhysicsWorld world, float dt);
}
