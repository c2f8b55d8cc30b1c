using nkast.Aether.Physics2D.Dynamics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Apogee.Engine;

/// <summary>
/// The 2D physics of the application over Aether.Physics2D. Contact begins are only collected while
/// the world steps (it is locked then) and handed out afterwards, so handlers may change anything.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Body> dynamicBodies = [];
    // Sized for a run's pairs (each rocket piece with every shape that ignores the rocket), so that none grows it in play.
    private readonly HashSet<long> ignoredPairs = new(512);
    private readonly List<(Fixture A, Fixture B)> begins = new(256);
    private readonly List<Collider> rebuilt = [];
    private readonly List<Body> continuousBodies = [];
    private readonly SweptContacts swept = new();
    private int nextColliderId = 1;

    internal PhysicsWorld(Vec2 gravity)
    {
        // The library's continuous collision allocates on every step: fast bodies are swept here instead.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        Gravity = gravity;
        World = NewWorld();
    }

    public Vec2 Gravity { get; set; }

    internal World World { get; private set; }

    /// <summary>
    /// Starts again with an empty world when nothing is left in it, so that what a run does never
    /// depends on the bodies that came and went before it (the broad phase reuses their slots).
    /// False when bodies of kept objects are still there.
    /// </summary>
    internal bool TryStartAfresh()
    {
        if (World.BodyList.Count > 0)
        {
            return false;
        }

        World = NewWorld();
        ignoredPairs.Clear();
        begins.Clear();
        return true;
    }

    internal int BeginCount => begins.Count;


    /// <summary>Called just before each world step, with every force of the step applied (benchmarks copy them).</summary>
    internal Action? BeforeWorldStep { get; set; }

    /// <summary>Contacts between these two colliders never happen again, and no contact is reported.</summary>
    public static void IgnoreCollision(Collider a, Collider b) => Application.Current.Physics.Ignore(a, b);

    internal void Ignore(Collider a, Collider b)
    {
        if (ignoredPairs.Add(PairKey(a.Id, b.Id)))
        {
            // A pair that already touches keeps its contact until the broad phase looks at it again.
            a.Refilter();
            b.Refilter();
        }
    }

    internal bool IsIgnored(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a.Id, b.Id));

    internal int NewColliderId() => nextColliderId++;

    internal void AddDynamic(Body body) => dynamicBodies.Add(body);

    internal void RemoveDynamic(Body body) => dynamicBodies.Remove(body);

    internal void SetContinuous(Body body, bool on)
    {
        if (on)
        {
            continuousBodies.Add(body);
        }
        else
        {
            continuousBodies.Remove(body);
        }
    }

    internal void Step(float dt)
    {
        var g = Gravity;
        for (int i = 0, n = dynamicBodies.Count; i < n; i++)
        {
            dynamicBodies[i].ApplySurroundings(g, dt);
        }

        begins.Clear();
        SweptContacts.Record(continuousBodies);
        BeforeWorldStep?.Invoke();
        World.Step(dt);
        swept.Sweep(continuousBodies, dt, begins);

        // The step has found the rebuilt shapes' contacts: from now on they are ordinary ones.
        foreach (var c in rebuilt)
        {
            c.KeptTouches.Clear();
        }

        rebuilt.Clear();
    }

    /// <summary>A collider rebuilt while touching others; those touches are not new for the next step.</summary>
    internal void KeepingTouches(Collider c) => rebuilt.Add(c);

    internal (Fixture A, Fixture B) Begin(int index) => begins[index];

    /// <summary>A digest of every body's place and motion, in the world's order.</summary>
    internal uint Digest()
    {
        var hash = Fnv.Start;
        var bodies = World.BodyList;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            hash = Fnv.Add(hash, b.Position.X);
            hash = Fnv.Add(hash, b.Position.Y);
            hash = Fnv.Add(hash, b.Rotation);
            hash = Fnv.Add(hash, b.LinearVelocity.X);
            hash = Fnv.Add(hash, b.LinearVelocity.Y);
            hash = Fnv.Add(hash, b.AngularVelocity);
            hash = Fnv.Add(hash, b.Enabled ? 1 : 0);
        }

        return Fnv.Fold(hash);
    }

    private World NewWorld()
    {
        var world = new World(AetherVector2.Zero);
        WarmUp(world);
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.ContactFilter = ShouldCollide;
        world.ContactManager.PreSolve = DisableTriggerResponse;
        return world;
    }

    // Called for every contact after its shapes were compared, before the solver: a trigger's touches begin
    // and end like any other contact's, and are never solved (the world switches contacts back on each step).
    private static void DisableTriggerResponse(AetherContact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        // Only touching ones: the sweeps look for triggers passed through among the enabled contacts that do not touch.
        if (contact.IsTouching && (Collider.IsTriggerFixture(contact.FixtureA) || Collider.IsTriggerFixture(contact.FixtureB)))
        {
            contact.Enabled = false;
        }
    }

    /// <summary>
    /// A new world's pools and arrays (contacts, the broad phase's tree, the solver's islands) grow as it
    /// first reaches each number of bodies and contacts, which a run would otherwise do in play. They are
    /// grown here, by a crowd of touching bodies stepped once and taken out again; the world is left empty,
    /// the same way every time, so that every run starts from the same world.
    /// </summary>
    private static void WarmUp(World world)
    {
        // Twice the bodies a run has at once (66 at most with the bot), each touching the next.
        const int Bodies = 128;
        var crowd = new AetherBody[Bodies];
        for (var i = 0; i < Bodies; i++)
        {
            crowd[i] = world.CreateBody(new AetherVector2(i * 0.5f, 0f), 0f, BodyType.Dynamic);
            crowd[i].CreateCircle(0.3f, 1f);
        }

        world.Step(0.02f);
        foreach (var b in crowd)
        {
            world.Remove(b);
        }
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private bool OnBeginContact(AetherContact contact)
    {
        if (contact.FixtureA.Tag is Collider a && contact.FixtureB.Tag is Collider b && (a.Kept(b) || b.Kept(a)))
        {
            return true;
        }

        begins.Add((contact.FixtureA, contact.FixtureB));
        return true;
    }

    private bool ShouldCollide(Fixture a, Fixture b) =>
        a.Tag is not Collider ca || b.Tag is not Collider cb || !IsIgnored(ca, cb);

    internal static AetherVector2 ToAether(Vec2 v) => new(v.X, v.Y);

    internal static Vec2 FromAether(AetherVector2 v) => new(v.X, v.Y);

    internal static AetherBody CreateBody(World world, Vec2 position, float angleDegrees, BodyKind kind) =>
        world.CreateBody(ToAether(position), angleDegrees * MathUtil.Deg2Rad, kind switch
        {
            BodyKind.Static => BodyType.Static,
            BodyKind.Kinematic => BodyType.Kinematic,
            _ => BodyType.Dynamic,
        });
}

/// <summary>How a body moves: pushed by forces, never moving, or moved only by setting its position.</summary>
public enum BodyKind
{
    Dynamic,
    Static,
    Kinematic,
}

/// <summary>A begun contact as a handler sees it: the other object and the two colliders.</summary>
public readonly struct Contact(SceneObject other, Collider ownCollider, Collider otherCollider, bool isTrigger)
{
    public SceneObject Other { get; } = other;

    public Collider OwnCollider { get; } = ownCollider;

    public Collider OtherCollider { get; } = otherCollider;

    /// <summary>True when either side is a trigger area.</summary>
    public bool IsTrigger { get; } = isTrigger;
}
