using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Apogee.Engine;

/// <summary>
/// Sweeps the motion of fast bodies over each step. The world compares shapes only where a step ends, so
/// a body that moves further in one step than it and another shape are thick jumps over it. (The library's
/// own continuous collision allocates on every step and leaves trigger areas out.) The world already keeps
/// a contact for every pair whose swept bounds meet; for those that did not touch where the step began,
/// the shapes are swept against each other: a trigger that passed through a shape reports the contact
/// begin, and a solid body that passed into or through another is put back where it first touched it, so
/// that the next step collides the two.
/// </summary>
internal sealed class SweptContacts
{
    private readonly TOIInput toi = new();

    /// <summary>Notes where each fast body starts the step.</summary>
    public static void Record(List<Body> bodies)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            ref var m = ref body.Motion;
            m.Recorded = body.Aether is { Enabled: true };
            if (m.Recorded)
            {
                var b = body.Aether!;
                m.Order = i;
                m.StartCentre = b.WorldCenter;
                m.StartAngle = b.Rotation;
                m.RewindAt = 1f;
                m.RewindShift = Vector2.Zero;
            }
        }
    }

    /// <summary>After the world's step: reports the triggers passed through, and puts back the solids.</summary>
    public void Sweep(List<Body> bodies, float dt, List<(Fixture A, Fixture B)> begins)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.Motion.Recorded && body.Aether is { } b)
            {
                SweepContacts(body, b, dt, begins);
            }
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            ref var m = ref body.Motion;
            if (m.Recorded && m.RewindAt < 1f && body.Aether is { } b)
            {
                var sweep = SweepOf(b, m);
                sweep.GetTransform(out var at, m.RewindAt);
                var position = at.p + m.RewindShift;
                b.SetTransform(ref position, sweep.A0 + (m.RewindAt * (sweep.A - sweep.A0)));
            }
        }
    }

    private void SweepContacts(Body body, AetherBody b, float dt, List<(Fixture A, Fixture B)> begins)
    {
        for (var edge = b.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;

            // A pair touching where the step began has had its begin from the world.
            if (contact.IsTouching || !contact.Enabled)
            {
                continue;
            }

            var other = edge.Other;
            var partner = other.Tag as Body;
            if (partner is { Motion.Recorded: true } && partner.Motion.Order < body.Motion.Order)
            {
                // The other fast body has swept this pair already.
                continue;
            }

            var ownIsA = contact.FixtureA.Body == b;
            var own = ownIsA ? contact.FixtureA : contact.FixtureB;
            var theirs = ownIsA ? contact.FixtureB : contact.FixtureA;
            if (own.Tag is not Collider ownCollider || theirs.Tag is not Collider otherCollider)
            {
                continue;
            }

            var sweepA = SweepOf(b, body.Motion);
            var sweepB = partner is { Motion.Recorded: true } ? SweepOf(other, partner.Motion) : Estimated(other, dt);
            var (proxyA, thickA) = ownCollider.SweptShape(own, ownIsA ? contact.ChildIndexA : contact.ChildIndexB);
            var (proxyB, thickB) = otherCollider.SweptShape(theirs, ownIsA ? contact.ChildIndexB : contact.ChildIndexA);

            // Slower than the two are thick, the pair cannot have passed through each other.
            var relative = (sweepA.C - sweepA.C0) - (sweepB.C - sweepB.C0);
            var thick = thickA + thickB;
            if (relative.LengthSquared() <= thick * thick)
            {
                continue;
            }

            var input = toi;
            input.ProxyA = proxyA;
            input.ProxyB = proxyB;
            input.SweepA = sweepA;
            input.SweepB = sweepB;
            input.TMax = 1f;
            TimeOfImpact.CalculateTimeOfImpact(out var hit, ref input);
            if (hit.State != TOIOutputState.Touching || hit.T >= 1f)
            {
                continue;
            }

            if (ownCollider.IsTrigger || otherCollider.IsTrigger)
            {
                // Where the step ended in the other shape, the world itself reports it on the next step.
                if (!OverlapAtEnd(proxyA, b, proxyB, other) && !ownCollider.Kept(otherCollider) && !otherCollider.Kept(ownCollider))
                {
                    begins.Add((contact.FixtureA, contact.FixtureB));
                }

                continue;
            }

            // Even where the step ended inside the other, the two are sorted out best from where they met.

            RewindTo(ref body.Motion, hit.T, partner is { Motion.Recorded: true } ? Vector2.Zero : (1f - hit.T) * (sweepB.C - sweepB.C0));
            if (partner is { Motion.Recorded: true })
            {
                RewindTo(ref partner.Motion, hit.T, Vector2.Zero);
            }
        }
    }

    private static void RewindTo(ref SweptMotion m, float t, Vector2 shift)
    {
        if (t < m.RewindAt)
        {
            m.RewindAt = t;
            m.RewindShift = shift;
        }
    }

    private static bool OverlapAtEnd(DistanceProxy a, AetherBody bodyA, DistanceProxy b, AetherBody bodyB)
    {
        var input = new DistanceInput { ProxyA = a, ProxyB = b, UseRadii = true };
        bodyA.GetTransform(out input.TransformA);
        bodyB.GetTransform(out input.TransformB);
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < 10f * nkast.Aether.Physics2D.Settings.Epsilon;
    }

    private static Sweep SweepOf(AetherBody b, in SweptMotion m) => new()
    {
        LocalCenter = b.LocalCenter,
        C0 = m.StartCentre,
        C = b.WorldCenter,
        A0 = m.StartAngle,
        A = b.Rotation,
    };

    // A body that is not swept moved by its velocity over the step (a fixed one did not move).
    private static Sweep Estimated(AetherBody b, float dt) => new()
    {
        LocalCenter = b.LocalCenter,
        C0 = b.WorldCenter - (b.LinearVelocity * dt),
        C = b.WorldCenter,
        A0 = b.Rotation - (b.AngularVelocity * dt),
        A = b.Rotation,
    };
}

/// <summary>Where a fast body began the step, and where it goes back to if it passed through a solid.</summary>
internal struct SweptMotion
{
    public bool Recorded;
    public int Order;
    public Vector2 StartCentre;
    public float StartAngle;

    /// <summary>The share of the step at which it first touched a solid it passed through; 1 when none.</summary>
    public float RewindAt;

    /// <summary>How far the solid it touched moved on after that moment.</summary>
    public Vector2 RewindShift;
}
