using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Apogee.Engine;

/// <summary>
/// The physics body of a scene object: velocity, mass, drag, gravity scale and rotation in degrees.
/// Forces and torques act in the next physics step and are cleared after it. A deactivated object's
/// body leaves the world and keeps its velocity for when it comes back.
/// </summary>
public sealed class Body : Component, IPhysicsAttached
{
    private PhysicsWorld? world;
    private float mass = 1f;
    private float rotationalInertia;
    private float gravityScale = 1f;
    private float linearDrag;
    private float angularDrag = 0.05f;
    private bool fixedRotation;
    private Vec2 pendingVelocity;
    private float pendingAngularVelocity;
    private bool continuous;

    /// <summary>Where this body began the current step, when its motion is swept.</summary>
    internal SweptMotion Motion;

    public BodyKind Kind { get; set; } = BodyKind.Dynamic;

    /// <summary>When true the mass follows the colliders' area times their density instead of <see cref="Mass"/>.</summary>
    public bool AutoMass { get; set; }

    /// <summary>The body's mass; set it and the rotational inertia follows the colliders' shape.</summary>
    public float Mass
    {
        get => Aether is { } b && AutoMass ? b.Mass : mass;
        set
        {
            if (value <= 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be greater than 0.");
            }

            mass = value;
            AutoMass = false;
            if (Aether is not null)
            {
                ApplyMass();
            }
        }
    }

    /// <summary>
    /// A fast body: its motion over each step is swept, so that it cannot jump over a shape that lies
    /// between where a step begins and where it ends. For free-flying bodies (shots, thrown rocks).
    /// </summary>
    public bool Continuous
    {
        get => continuous;
        set
        {
            if (continuous == value)
            {
                return;
            }

            continuous = value;
            if (Aether is not null && world is not null && Kind != BodyKind.Static)
            {
                world.SetContinuous(this, value);
            }
        }
    }

    public float GravityScale
    {
        get => gravityScale;
        set => gravityScale = value;
    }

    /// <summary>
    /// A torque that turns the body back towards upright (rotation 0): this much when it lies on its
    /// side, following the sine of its tilt. A rigid-body world has no air: with <see cref="SteadyingDrag"/>
    /// this stands for the steadying of a rocket's fins, which would otherwise leave a knocked rocket at
    /// whatever angle the knock gave it.
    /// </summary>
    public float UprightTorque { get; set; }

    /// <summary>
    /// Spin damping on top of <see cref="AngularDrag"/>, which game code may change from step to step:
    /// the part of a rocket's steadiness that stays the same whatever its controls do.
    /// </summary>
    public float SteadyingDrag { get; set; }

    /// <summary>
    /// The linear drag at <see cref="ThinAirHeight"/> and above. From <see cref="LinearDrag"/> at height 0
    /// the drag goes to this in proportion to the body's height, as the air thins: a falling rock settles
    /// at a faster speed the higher up it falls, and a rocket climbs faster. Only with a height above 0.
    /// </summary>
    public float ThinAirDrag { get; set; }

    /// <summary>The height at which the drag has become <see cref="ThinAirDrag"/>; 0 keeps <see cref="LinearDrag"/> everywhere.</summary>
    public float ThinAirHeight { get; set; }

    /// <summary>The linear drag the body moves against now: <see cref="LinearDrag"/>, thinned for its height.</summary>
    public float CurrentLinearDrag => Aether?.LinearDamping ?? linearDrag;

    public float LinearDrag
    {
        get => linearDrag;
        set
        {
            linearDrag = value;
            if (Aether is not null)
            {
                Aether.LinearDamping = value;
            }
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = value;
            if (Aether is not null)
            {
                Aether.AngularDamping = value;
            }
        }
    }

    public bool FixedRotation
    {
        get => fixedRotation;
        set
        {
            fixedRotation = value;
            if (Aether is not null)
            {
                Aether.FixedRotation = value;
            }
        }
    }

    public Vec2 Velocity
    {
        get => Aether is { } b ? PhysicsWorld.FromAether(b.LinearVelocity) : pendingVelocity;
        set
        {
            pendingVelocity = value;
            if (Aether is not null)
            {
                Aether.LinearVelocity = PhysicsWorld.ToAether(value);
            }
        }
    }

    /// <summary>Spin in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Aether is { } b ? b.AngularVelocity * MathUtil.Rad2Deg : pendingAngularVelocity;
        set
        {
            pendingAngularVelocity = value;
            if (Aether is not null)
            {
                Aether.AngularVelocity = value * MathUtil.Deg2Rad;
            }
        }
    }

    /// <summary>The body's position in the plane.</summary>
    public Vec2 Position => Aether is { } b ? PhysicsWorld.FromAether(b.Position) : Object.Position.XY;

    /// <summary>Rotation in degrees, counter-clockwise; 0 points up.</summary>
    public float Rotation
    {
        get => Aether is { } b ? b.Rotation * MathUtil.Rad2Deg : Object.WorldPose.Angle;
        set => Object.SetWorldPose(Object.WorldPose with { Angle = value });
    }

    /// <summary>The rotational inertia about the body's origin.</summary>
    public float Inertia => Aether?.Inertia ?? 0f;

    /// <summary>
    /// The rotational inertia to give the body in place of the one its colliders' shape gives (0 keeps
    /// the shape's): how hard it is to spin, apart from how hard it is to push.
    /// </summary>
    public float RotationalInertia
    {
        get => rotationalInertia;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's rotational inertia cannot be negative.");
            }

            rotationalInertia = value;
            if (Aether is not null)
            {
                ApplyMass();
            }
        }
    }

    internal AetherBody? Aether { get; private set; }

    internal bool IsSimulated => Aether is not null;

    internal List<Collider> Colliders { get; } = [];

    /// <summary>Adds a force for the next physics step (velocity changes by force / mass × step).</summary>
    public void AddForce(Vec2 force)
    {
        if (Aether is { } b && Kind == BodyKind.Dynamic)
        {
            b.ApplyForce(PhysicsWorld.ToAether(force));
        }
    }

    /// <summary>Adds a torque for the next physics step (spin changes by torque / inertia × step).</summary>
    public void AddTorque(float torque)
    {
        if (Aether is { } b && Kind == BodyKind.Dynamic)
        {
            b.ApplyTorque(torque);
        }
    }

    void IPhysicsAttached.Attach(PhysicsWorld physics)
    {
        if (Aether is not null)
        {
            return;
        }

        world = physics;
        var pose = Object.WorldPose;
        var b = PhysicsWorld.CreateBody(physics.World, pose.Position.XY, pose.Angle, Kind);
        b.Tag = this;
        b.IgnoreGravity = true;
        b.LinearDamping = linearDrag;
        b.AngularDamping = angularDrag;
        b.FixedRotation = fixedRotation;
        b.SleepingAllowed = false;
        b.LinearVelocity = PhysicsWorld.ToAether(pendingVelocity);
        b.AngularVelocity = pendingAngularVelocity * MathUtil.Deg2Rad;
        Aether = b;
        if (Kind == BodyKind.Dynamic)
        {
            physics.AddDynamic(this);
        }

        if (continuous && Kind != BodyKind.Static)
        {
            physics.SetContinuous(this, true);
        }

        b.Enabled = Object.ActiveInHierarchy;
    }

    void IPhysicsAttached.Detach()
    {
        if (Aether is null || world is null)
        {
            return;
        }

        if (Kind == BodyKind.Dynamic)
        {
            world.RemoveDynamic(this);
        }

        if (continuous && Kind != BodyKind.Static)
        {
            world.SetContinuous(this, false);
        }

        world.World.Remove(Aether);
        Aether = null;
    }

    bool IPhysicsAttached.Retire()
    {
        if (Aether is not { } b || world is null)
        {
            return false;
        }

        // As leaving the world would: the joints on it go, and nothing touches it.
        while (b.JointList is { } edge)
        {
            world.World.Remove(edge.Joint);
        }

        b.Enabled = false;
        return true;
    }

    /// <summary>Back in the world where its object now is, still, as a new body would come.</summary>
    internal void Restore()
    {
        if (Aether is not { } b)
        {
            return;
        }

        var pose = Object.PlacedWorldPose;
        b.SetTransform(PhysicsWorld.ToAether(pose.Position.XY), pose.Angle * MathUtil.Deg2Rad);
        b.ResetDynamics();
        b.Enabled = Object.ActiveInHierarchy;

        // As for a new body's shapes, the next step looks for what they touch before it compares shapes.
        WorldHasNewFixture(b.World) = true;
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")]
    private static extern ref bool WorldHasNewFixture(nkast.Aether.Physics2D.Dynamics.World world);

    internal void FinishBuild() => ApplyMass();

    internal void ApplyMass()
    {
        if (Aether is not { } b || Kind != BodyKind.Dynamic)
        {
            return;
        }

        b.ResetMassData();
        if (AutoMass)
        {
            return;
        }

        var areaMass = b.Mass;
        var areaInertia = b.Inertia;
        b.Mass = mass;
        b.Inertia = rotationalInertia > 0f ? rotationalInertia
            : areaMass > 0f && areaInertia > 0f ? areaInertia * (mass / areaMass) : mass * 0.1f;
    }

    /// <summary>The surroundings' part in the next step: gravity, the air's drag at the body's height, the upright torque and the steadying drag.</summary>
    internal void ApplySurroundings(Vec2 g, float step)
    {
        if (Aether is not { Enabled: true } b)
        {
            return;
        }

        if (ThinAirHeight > 0f)
        {
            var thinned = Math.Clamp(b.Position.Y / ThinAirHeight, 0f, 1f);
            b.LinearDamping = linearDrag + ((ThinAirDrag - linearDrag) * thinned);
        }

        if (gravityScale != 0f)
        {
            var m = b.Mass * gravityScale;
            b.ApplyForce(new nkast.Aether.Physics2D.Common.Vector2(g.X * m, g.Y * m));
        }

        if (UprightTorque != 0f)
        {
            b.ApplyTorque(-UprightTorque * MathF.Sin(b.Rotation));
        }

        if (SteadyingDrag > 0f)
        {
            b.AngularVelocity /= 1f + (step * SteadyingDrag);
        }
    }

    internal void Teleport(Vec2 position, float angleDegrees) =>
        Aether?.SetTransform(PhysicsWorld.ToAether(position), angleDegrees * MathUtil.Deg2Rad);

    internal void ActiveChanged()
    {
        if (Aether is not null)
        {
            Aether.Enabled = Object.ActiveInHierarchy;
        }
    }
}
