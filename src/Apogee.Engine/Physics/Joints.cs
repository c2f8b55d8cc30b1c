using System.Runtime.CompilerServices;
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
    private long connectedLife;
    private AetherJoint? joint;
    private PhysicsWorld? world;

    /// <summary>
    /// The body on the other end, while its object lives (a pooled copy brought back is another life);
    /// connecting it creates the joint at the bodies' current placement.
    /// </summary>
    public Body? ConnectedBody
    {
        get => connected is { Exists: true } && connected.Object.CreationOrder == connectedLife ? connected : null;
        set
        {
            connected = value;
            connectedLife = value?.Object.CreationOrder ?? 0;
            Connect();
        }
    }

    /// <summary>True while both bodies are in the world and joined.</summary>
    public bool IsJoined => joint?.World is not null && ConnectedBody is { IsSimulated: true } && Object.Body is { IsSimulated: true };

    void IPhysicsAttached.Attach(PhysicsWorld physics)
    {
        world = physics;
        Connect();
    }

    void IPhysicsAttached.Detach()
    {
        if (joint?.World is { } holder)
        {
            holder.Remove(joint);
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

        if (joint?.World is { } holder)
        {
            holder.Remove(joint);
        }

        // The same two bodies again (a pooled copy brought back): the joint is put back, not made anew.
        if (joint is not null && joint.BodyA == own.Aether && joint.BodyB == other.Aether && Rejoin(joint, own, other))
        {
            world.World.Add(joint);
            return;
        }

        joint = Create(world.World, own, other);
    }

    /// <summary>Sets a joint taken out of the world to join its bodies where they are now, as a new one would; false if it cannot.</summary>
    private protected abstract bool Rejoin(AetherJoint removed, Body own, Body other);
}

/// <summary>Welds the connected body to this one where they are now.</summary>
public sealed class FixedJoint : Joint
{
    private protected override AetherJoint Create(nkast.Aether.Physics2D.Dynamics.World physics, Body own, Body other)
    {
        var anchor = PhysicsWorld.ToAether(other.Position);
        return JointFactory.CreateWeldJoint(physics, own.Aether!, other.Aether!, anchor, anchor, true);
    }

    private protected override bool Rejoin(AetherJoint removed, Body own, Body other) => false;
}

/// <summary>Pins the connected body to this one at this body's centre; it may turn about it.</summary>
public sealed class HingeJoint : Joint
{
    private protected override AetherJoint Create(nkast.Aether.Physics2D.Dynamics.World physics, Body own, Body other) =>
        JointFactory.CreateRevoluteJoint(physics, own.Aether!, other.Aether!, PhysicsWorld.ToAether(own.Position), PhysicsWorld.ToAether(own.Position), true);

    private protected override bool Rejoin(AetherJoint removed, Body own, Body other)
    {
        if (removed is not RevoluteJoint hinge)
        {
            return false;
        }

        // What the library's constructor works out from the pin's world point and the bodies' turns.
        var pin = PhysicsWorld.ToAether(own.Position);
        hinge.LocalAnchorA = own.Aether!.GetLocalPoint(ref pin);
        hinge.LocalAnchorB = other.Aether!.GetLocalPoint(ref pin);
        hinge.ReferenceAngle = other.Aether.Rotation - own.Aether.Rotation;

        // A new joint starts the solver's warm start from nothing, not from its last step's push.
        Impulse(hinge) = default;
        MotorImpulse(hinge) = 0f;
        return true;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_impulse")]
    private static extern ref nkast.Aether.Physics2D.Common.Vector3 Impulse(RevoluteJoint joint);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_motorImpulse")]
    private static extern ref float MotorImpulse(RevoluteJoint joint);
}
