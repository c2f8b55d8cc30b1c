using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using EngineWorld = Apogee.Engine.PhysicsWorld;

namespace Apogee.Bench;

/// <summary>
/// Aether alone, for comparison with the engine: a copy of the engine's physics world made body by
/// body in the same order — type, placement, velocities, damping, every fixture's shape, friction,
/// restitution, sensor flag and collision filter, mass, inertia and centre of mass, every joint, and
/// the pairs the engine keeps apart — that each step gets exactly the forces and torques the engine's
/// bodies got in the engine's last step. What it lacks is the engine: no components, no contact
/// dispatch, no gravity scale. The bodies the engine sweeps (continuous ones) are Aether bullets in the
/// copy, and the copy steps with Aether's own continuous collision on, which is Aether's way of doing
/// that work.
/// </summary>
internal sealed class BareWorld
{
    private readonly List<AetherBody> originals = [];
    private readonly List<AetherBody> copies = [];
    private readonly Dictionary<AetherBody, AetherBody> copyOf = [];
    private readonly HashSet<(Fixture, Fixture)> apart = [];
    private Vector2[] forces = [];
    private float[] torques = [];

    private BareWorld(World world) => World = world;

    public World World { get; }

    /// <summary>Whether the copy has bullets, and so steps with Aether's continuous collision.</summary>
    public bool Continuous { get; private set; }

    public static BareWorld Copy(EngineWorld engine)
    {
        var source = engine.World;
        var bare = new BareWorld(new World(source.Gravity));
        var fixtureCopies = new Dictionary<Fixture, Fixture>();
        foreach (var b in source.BodyList)
        {
            var c = bare.World.CreateBody(b.Position, b.Rotation, b.BodyType);
            foreach (var f in b.FixtureList)
            {
                var cf = c.CreateFixture(f.Shape.Clone());
                cf.Friction = f.Friction;
                cf.Restitution = f.Restitution;
                // The library's own trigger areas: the engine's are ordinary fixtures whose contacts it switches off.
                cf.IsSensor = f.IsSensor || f.Tag is Apogee.Engine.Collider { IsTrigger: true };
                cf.CollisionCategories = f.CollisionCategories;
                cf.CollidesWith = f.CollidesWith;
                cf.CollisionGroup = f.CollisionGroup;
                fixtureCopies[f] = cf;
            }

            if (b.BodyType == BodyType.Dynamic)
            {
                c.Mass = b.Mass;
                c.LocalCenter = b.LocalCenter;
                c.Inertia = b.Inertia;
            }

            c.LinearVelocity = b.LinearVelocity;
            c.AngularVelocity = b.AngularVelocity;
            c.LinearDamping = b.LinearDamping;
            c.AngularDamping = b.AngularDamping;
            c.FixedRotation = b.FixedRotation;
            c.SleepingAllowed = b.SleepingAllowed;
            c.IsBullet = b.IsBullet || b.Tag is Apogee.Engine.Body { Continuous: true };
            bare.Continuous |= c.IsBullet;
            c.IgnoreGravity = b.IgnoreGravity;
            c.Enabled = b.Enabled;
            c.Awake = b.Awake;
            bare.originals.Add(b);
            bare.copies.Add(c);
            bare.copyOf[b] = c;
        }

        foreach (var j in source.JointList)
        {
            bare.World.Add(j switch
            {
                WeldJoint w => new WeldJoint(bare.copyOf[w.BodyA], bare.copyOf[w.BodyB], w.LocalAnchorA, w.LocalAnchorB)
                {
                    ReferenceAngle = w.ReferenceAngle,
                    FrequencyHz = w.FrequencyHz,
                    DampingRatio = w.DampingRatio,
                    CollideConnected = w.CollideConnected,
                },
                RevoluteJoint r => new RevoluteJoint(bare.copyOf[r.BodyA], bare.copyOf[r.BodyB], r.LocalAnchorA, r.LocalAnchorB)
                {
                    ReferenceAngle = r.ReferenceAngle,
                    LimitEnabled = r.LimitEnabled,
                    LowerLimit = r.LowerLimit,
                    UpperLimit = r.UpperLimit,
                    MotorEnabled = r.MotorEnabled,
                    MotorSpeed = r.MotorSpeed,
                    MaxMotorTorque = r.MaxMotorTorque,
                    CollideConnected = r.CollideConnected,
                },
                _ => throw new NotSupportedException($"no copy for a {j.GetType().Name}"),
            });
        }

        // The pairs the engine keeps apart, as fixture pairs of the copy.
        foreach (var (a, ca) in fixtureCopies)
        {
            foreach (var (b, cb) in fixtureCopies)
            {
                if (a != b && source.ContactManager.ContactFilter is { } filter && !filter(a, b))
                {
                    bare.apart.Add((ca, cb));
                }
            }
        }

        bare.World.ContactManager.ContactFilter = (a, b) => !bare.apart.Contains((a, b));
        bare.forces = new Vector2[bare.copies.Count];
        bare.torques = new float[bare.copies.Count];
        engine.BeforeWorldStep = bare.TakeForces;
        return bare;
    }

    /// <summary>The copy of one of the engine's bodies.</summary>
    public AetherBody CopyOf(AetherBody original) => copyOf[original];

    /// <summary>One step: the forces the engine's bodies had in its last step, then Aether's own step.</summary>
    public void Step(float dt)
    {
        for (var i = 0; i < copies.Count; i++)
        {
            if (forces[i] != Vector2.Zero)
            {
                copies[i].ApplyForce(forces[i]);
            }

            if (torques[i] != 0f)
            {
                copies[i].ApplyTorque(torques[i]);
            }
        }

        // A global of Aether's, which the engine keeps off: on for this world's step only.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = Continuous;
        World.Step(dt);
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_force")]
    private static extern ref Vector2 ForceOf(AetherBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_torque")]
    private static extern ref float TorqueOf(AetherBody body);

    private void TakeForces()
    {
        for (var i = 0; i < originals.Count; i++)
        {
            forces[i] = ForceOf(originals[i]);
            torques[i] = TorqueOf(originals[i]);
        }
    }
}
