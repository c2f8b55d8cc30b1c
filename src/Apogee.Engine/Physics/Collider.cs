using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Apogee.Engine;

/// <summary>
/// A collision shape on a body (its own object's, or the nearest parent's; a collider with no body
/// gets a fixed one). Given in the object's local units: the object's scale and mirroring reshape it.
/// </summary>
public abstract class Collider : Component, IPhysicsAttached
{
    private readonly List<Fixture> fixtures = [];
    private readonly List<(Fixture Fixture, DistanceProxy Proxy, float Thickness)> sweptShapes = [];
    private PhysicsWorld? world;
    private bool isTrigger;

    /// <summary>
    /// A trigger area reports contacts but pushes nothing. Its fixtures are ordinary ones, whose contacts the
    /// world switches off before they are solved (<see cref="PhysicsWorld"/>): the library tests a sensor's
    /// overlap with a query that allocates on every step for every pair whose bounds meet.
    /// </summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vec2 Offset { get; set; }

    /// <summary>Mass per unit of area, used when the body's mass follows its colliders.</summary>
    public float Density { get; set; } = 1f;

    public float Friction { get; set; } = 0.4f;

    public float Restitution { get; set; }

    /// <summary>The body this collider belongs to, once attached.</summary>
    public Body? AttachedBody { get; private set; }

    internal int Id { get; private set; }

    void IPhysicsAttached.Attach(PhysicsWorld physics)
    {
        if (AttachedBody is not null)
        {
            return;
        }

        world = physics;
        Id = physics.NewColliderId();
        AttachedBody = FindBody() ?? CreateFixedBody(physics);
        AttachedBody.Colliders.Add(this);
        Build();
    }

    void IPhysicsAttached.Detach()
    {
        DestroyFixtures();
        AttachedBody?.Colliders.Remove(this);
        AttachedBody = null;
    }

    // Its fixtures stay on the body, which the pool switches off.
    bool IPhysicsAttached.Retire() => AttachedBody is not null;

    /// <summary>Colliders this one touched when its shape was last rebuilt, until the next step has run.</summary>
    internal List<Collider> KeptTouches { get; } = [];

    /// <summary>
    /// Fits the shape to the object's new scale or mirroring. A shape that can take its new size in place
    /// (a circle) keeps its fixture, so nothing touching it is touched anew and no contact is reported
    /// again; any other is rebuilt, and what the old shape touched the new one goes on touching: the world
    /// must not report those as new contacts.
    /// </summary>
    internal void Rebuild()
    {
        if (AttachedBody is null)
        {
            return;
        }

        if (fixtures.Count > 0 && Reshape(new BodyMapping(AttachedBody.Object.WorldPose, Object.WorldPose), fixtures))
        {
            // The broad phase learns the fixtures' new bounds; the body stays where it is, contacts and all.
            var aether = AttachedBody.Aether!;
            var position = aether.Position;
            aether.SetTransformIgnoreContacts(ref position, aether.Rotation);
            RefitSweptShapes();
            AttachedBody.ApplyMass();
            return;
        }

        KeepTouches();
        DestroyFixtures();
        Build();
        AttachedBody.ApplyMass();
    }

    internal bool Kept(Collider other) => KeptTouches.Contains(other);

    /// <summary>Whether a fixture is a trigger area's.</summary>
    internal static bool IsTriggerFixture(Fixture f) => f.Tag is Collider { isTrigger: true };

    /// <summary>
    /// A fixture's shape as fast bodies are swept against it, and its thickness (the distance from its
    /// centre to its nearest side), made when first needed after the shape was built.
    /// </summary>
    internal (DistanceProxy Proxy, float Thickness) SweptShape(Fixture fixture, int child)
    {
        foreach (var s in sweptShapes)
        {
            if (s.Fixture == fixture)
            {
                return (s.Proxy, s.Thickness);
            }
        }

        var shape = fixture.Shape;
        var thickness = shape.Radius;
        if (shape is PolygonShape polygon)
        {
            var centre = polygon.MassData.Centroid;
            thickness = float.MaxValue;
            for (var i = 0; i < polygon.Vertices.Count; i++)
            {
                var n = polygon.Normals[i];
                var v = polygon.Vertices[i] - centre;
                thickness = MathF.Min(thickness, (n.X * v.X) + (n.Y * v.Y));
            }

            thickness = MathF.Max(0f, thickness) + polygon.Radius;
        }

        var proxy = new DistanceProxy(shape, child);
        sweptShapes.Add((fixture, proxy, thickness));
        return (proxy, thickness);
    }

    // A circle reshaped in place keeps its proxy's array: the proxy takes the new centre and radius (a pulsing
    // pickup is reshaped on every step, and a proxy made anew each time would allocate).
    private void RefitSweptShapes()
    {
        for (var i = 0; i < sweptShapes.Count; i++)
        {
            var (fixture, proxy, _) = sweptShapes[i];
            if (fixture.Shape is CircleShape circle && ProxyVertices(ref proxy) is [_])
            {
                ProxyVertices(ref proxy)[0] = circle.Position;
                ProxyRadius(ref proxy) = circle.Radius;
                sweptShapes[i] = (fixture, proxy, circle.Radius);
            }
            else
            {
                sweptShapes.RemoveAt(i--);
            }
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    private static extern ref Vector2[] ProxyVertices(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    private static extern ref float ProxyRadius(ref DistanceProxy proxy);

    internal void Refilter()
    {
        // Changing the group makes Aether look at this fixture's existing contacts again.
        foreach (var f in fixtures)
        {
            var group = f.CollisionGroup;
            f.CollisionGroup = (short)(group + 1);
            f.CollisionGroup = group;
        }
    }

    /// <summary>The shapes in body space, given the mapping from this collider's local units.</summary>
    internal abstract IEnumerable<Shape> CreateShapes(BodyMapping toBody, float density);

    /// <summary>Gives the built shapes their new size and place in body space, if this kind of shape can; false to rebuild them.</summary>
    internal virtual bool Reshape(BodyMapping toBody, List<Fixture> built) => false;

    private void Build()
    {
        var body = AttachedBody!;
        var density = body.AutoMass ? Density : 1f;
        foreach (var shape in CreateShapes(new BodyMapping(body.Object.WorldPose, Object.WorldPose), density))
        {
            var f = body.Aether!.CreateFixture(shape);
            f.Tag = this;
            f.Friction = Friction;
            f.Restitution = Restitution;
            fixtures.Add(f);
        }

        // Made with the shape rather than when a fast body is first swept against it, in play.
        foreach (var f in fixtures)
        {
            SweptShape(f, 0);
        }
    }

    private void KeepTouches()
    {
        var before = KeptTouches.Count;
        for (var edge = AttachedBody!.Aether?.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (!contact.IsTouching)
            {
                continue;
            }

            var other = contact.FixtureA.Tag == this ? contact.FixtureB.Tag : contact.FixtureB.Tag == this ? contact.FixtureA.Tag : null;
            if (other is Collider c && !KeptTouches.Contains(c))
            {
                KeptTouches.Add(c);
            }
        }

        if (before == 0 && KeptTouches.Count > 0)
        {
            world!.KeepingTouches(this);
        }
    }

    private void DestroyFixtures()
    {
        foreach (var f in fixtures)
        {
            // A body already taken out of the world has dropped its fixtures with it.
            if (f.Body is { World: not null } owner)
            {
                owner.Remove(f);
            }
        }

        fixtures.Clear();
        sweptShapes.Clear();
    }

    private Body? FindBody()
    {
        for (var o = Object; o is not null; o = o.Parent)
        {
            if (o.Body is { } b)
            {
                return b;
            }
        }

        return null;
    }

    private Body CreateFixedBody(PhysicsWorld physics)
    {
        var body = new Body { Kind = BodyKind.Static };
        Object.Attach(body);
        Object.Scene.RegisterComponent(body);
        ((IPhysicsAttached)body).Attach(physics);
        body.created = true;
        return body;
    }

    internal static Vertices ToVertices(IEnumerable<Vec2> points)
    {
        var v = new Vertices();
        foreach (var p in points)
        {
            v.Add(new Vector2(p.X, p.Y));
        }

        return v;
    }
}

public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override IEnumerable<Shape> CreateShapes(BodyMapping toBody, float density)
    {
        var c = toBody.Apply(Offset);
        yield return new CircleShape(Radius * toBody.Scale, density) { Position = new Vector2(c.X, c.Y) };
    }

    internal override bool Reshape(BodyMapping toBody, List<Fixture> built)
    {
        if (built is not [{ Shape: CircleShape circle }])
        {
            return false;
        }

        var c = toBody.Apply(Offset);
        circle.Radius = Radius * toBody.Scale;
        circle.Position = new Vector2(c.X, c.Y);
        return true;
    }
}

public sealed class BoxCollider : Collider
{
    public Vec2 Size { get; set; } = Vec2.One;

    internal override IEnumerable<Shape> CreateShapes(BodyMapping toBody, float density)
    {
        var h = Size / 2f;
        yield return new PolygonShape(ToVertices(
        [
            toBody.Apply(Offset + new Vec2(-h.X, -h.Y)),
            toBody.Apply(Offset + new Vec2(h.X, -h.Y)),
            toBody.Apply(Offset + new Vec2(h.X, h.Y)),
            toBody.Apply(Offset + new Vec2(-h.X, h.Y)),
        ]), density);
    }
}

/// <summary>A convex polygon of 3 to 8 points.</summary>
public sealed class PolygonCollider : Collider
{
    private List<Vec2> points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f)];

    public List<Vec2> Points
    {
        get => points;
        set
        {
            if (value.Count < 3 || value.Count > nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
            {
                throw new ArgumentException($"A polygon collider needs 3 to {nkast.Aether.Physics2D.Settings.MaxPolygonVertices} points, not {value.Count}.");
            }

            points = value;
        }
    }

    internal override IEnumerable<Shape> CreateShapes(BodyMapping toBody, float density)
    {
        var mapped = new List<Vec2>(points.Count);
        foreach (var p in points)
        {
            mapped.Add(toBody.Apply(Offset + p));
        }

        yield return new PolygonShape(ToVertices(mapped), density);
    }
}

/// <summary>From a collider's local units to its body's space, and the scale its sizes take.</summary>
internal readonly struct BodyMapping(Pose body, Pose own)
{
    public float Scale { get; } = MathF.Max(MathF.Abs(own.Scale.X), MathF.Abs(own.Scale.Y));

    public Vec2 Apply(Vec2 local)
    {
        var w = own.Apply(new Vec3(local, 0f));
        return new Vec2(w.X - body.Position.X, w.Y - body.Position.Y).Rotated(-body.Angle);
    }
}
