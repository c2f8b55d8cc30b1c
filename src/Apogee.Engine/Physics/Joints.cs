using nkast.Aether.Physics2D.Dynamics.Joints;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;

namespace Apogee.Engine;

/// <summary>
/// A joint held by this object's body and connected to another body. It goes when either body leaves
/// the world (its object destroyed), which cuts the connected part loose.
/// </summary>
public abstract class Joint : Component, IPhysicsAttached
{
    private Body? connected;
    private AetherJoint? joint;
    private PhysicsWorld? world;

    /// <summary>The body on the other end; connecting it creates the joint at the bodies' current placement.</summary>
    public Body? ConnectedBody
    {
        get => connected is { Exists: true } ? connected : null;
        set
        {
            connected = value;
            Connect();
        }
    }

    /// <summary>True while both bodies are in the world and joined.</summary>
    public bool IsJoined => joint is not null && connected is { IsSimulated: true } && Object.Body is { IsSimulated: true };

    void IPhysicsAttached.Attach(PhysicsWorld physics)
    {
        world = physics;
        Connect();
    }

    void IPhysicsAttached.Detach()
    {
        if (joint is not null && world is not null && joint.BodyA?.World is not null && joint.BodyB?.World is not null)
        {
            world.World.Remove(joint);
        }

        joint = null;
    }

    private protected abstract AetherJoint Create(nkast.Aether.Physics2D.Dynamics.World physics, Body own, Body other);

    private void Connect()
    {
        if (world is null || connected is not { IsSimulated: true } other || Object.Body is not { IsSimulated: true } own)
        {
            return;
        }

        if (joint is not null && joint.BodyA?.World is not null && joint.BodyB?.World is not null)
        {
            world.World.Remove(joint);
        }

        joint = Create(world.World, own, other);
    }
}

/// <summary>Welds the connected body to this one where they are now.</summary>
public sealed class FixedJoint : Joint
{
    private protected override AetherJoint Create(nkast.Aether.Physics2D.Dynamics.World physics, Body own, Body other)
    {
        var anchor = PhysicsWorld.ToAether(other.Position);
        return JointFactory.CreateWeldJoint(physics, own.Aether!, other.Aether!, anchor, anchor, true);
    }
}

/// <summary>Pins the connected body to this one at this body's centre; it may turn about it.</summary>
public sealed class HingeJoint : Joint
{
    private protected override AetherJoint Create(nkast.Aether.Physics2D.Dynamics.World physics, Body own, Body other) =>
        JointFactory.CreateRevoluteJoint(physics, own.Aether!, other.Aether!, PhysicsWorld.ToAether(own.Position), PhysicsWorld.ToAether(own.Position), true);
}
