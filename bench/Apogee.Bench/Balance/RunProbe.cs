using Apogee.Engine;
using Apogee.Engine.Hosting;
using Apogee.Game;

namespace Apogee.Bench.Balance;

/// <summary>
/// Watches a headless run from outside after every frame, without touching it: altitude and stalls,
/// hazards (when each throw came into view, whether and when it reached the rocket, its speed),
/// pickups, hits, spin, and how the run ended. It only reads, so the run plays exactly as unwatched.
/// </summary>
internal sealed class RunProbe
{
    /// <summary>Shorter spells without a new highest altitude are a step's jitter, not a stall.</summary>
    private const double ShortestStall = 0.5;

    /// <summary>A hazard whose edge comes this close to a piece of the rocket has reached it.</summary>
    private const float ReachDistance = 1f;

    /// <summary>A hazard that moved further than this in one frame has been thrown anew.</summary>
    private const float ThrowJump = 6f;

    /// <summary>The hull below this height is on the launch ground.</summary>
    private const float OnGround = 2.5f;

    /// <summary>A descent ends when the hull climbs back this far above its lowest point.</summary>
    private const float ClimbBack = 3f;

    /// <summary>Heights from which a fall counts as a fall from high up (500 m).</summary>
    private const float HighFall = 50f;

    /// <summary>The emitter throws nothing in a run's first seconds; the sky is not empty before then.</summary>
    private const double FirstThrow = 2.5;

    private readonly HeadlessHost host;
    private readonly RunFacts facts;
    private readonly double frameSeconds;
    private readonly Dictionary<SceneObject, HazardWatch> hazards = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, float> pickups = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ShipPart, int> hitPoints = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> found = [];
    private readonly List<SceneObject> parts = [];
    private readonly List<SceneObject> gone = [];
    private double time;
    private double lastClimb;
    private double emptySince = FirstThrow;
    private float highest;
    private float descentTop;
    private float descentLow;
    private Vec3 hullAt;
    private int soundsRead;
    private bool flying;
    private int pieces;
    private readonly (float Degrees, int Steps)[] turns = new (float, int)[12];
    private int turnIndex;
    private float lastRotation;
    private long lastSteps;

    public RunProbe(HeadlessHost host, RunFacts facts)
    {
        this.host = host;
        this.facts = facts;
        frameSeconds = host.FrameDuration;
    }

    public bool Finished { get; private set; }

    /// <summary>Looks at the run as the last frame left it.</summary>
    public void Observe()
    {
        host.App.MakeCurrent();
        if (GameManager.GetInstance() is not { Exists: true } game)
        {
            return;
        }

        var hull = game.getPlayer();
        if (!flying)
        {
            if (hull is not { Exists: true })
            {
                return;
            }

            flying = true;
            SceneObject.FindAllWithTag("shipPart", parts);
            pieces = parts.Count;
            lastRotation = hull.Body!.Rotation;
            lastSteps = host.App.Clock.StepCount;
            hullAt = hull.Position;
            descentTop = descentLow = hullAt.Y;
        }

        time += frameSeconds;
        ReadSounds();
        WatchParts();
        if (hull is not { Exists: true })
        {
            End(game);
            return;
        }

        hullAt = hull.Position;
        var spin = Spin(hull.Body!.Rotation);
        facts.MaxSpin = Math.Max(facts.MaxSpin, spin);
        if (parts.Count == pieces)
        {
            facts.MaxSpinIntact = Math.Max(facts.MaxSpinIntact, spin);
        }
        WatchAltitude(game);
        WatchHazards(game);
        WatchPickups();
    }

    /// <summary>The frame limit came with the hull still flying.</summary>
    public void Stop()
    {
        if (Finished || GameManager.GetInstance() is not { Exists: true } game)
        {
            return;
        }

        facts.Unfinished = true;
        End(game);
    }

    private void End(GameManager game)
    {
        Finished = true;
        facts.Length = time;
        facts.Score = game.getScore();
        CloseStall();
        var emitter = game.asteroidEmitter!.GetComponent<AsteroidEmitter>()!;
        facts.HazardsThrown = emitter.HazardsThrown;
        facts.PickupsSpawned = emitter.PickupsSpawned;
        CloseEmptySky();
        if (!facts.Unfinished && hullAt.Y < OnGround)
        {
            facts.FallHeight = descentTop;
            facts.FellFromHigh = descentTop > HighFall;
        }
    }

    /// <summary>
    /// How fast the hull turned over the last fifth of a second, in degrees per second: the spin a
    /// player sees, not the jolt of one contact step.
    /// </summary>
    private float Spin(float rotation)
    {
        var steps = host.App.Clock.StepCount;
        turns[turnIndex] = (MathUtil.WrapDegrees(rotation - lastRotation), (int)(steps - lastSteps));
        turnIndex = (turnIndex + 1) % turns.Length;
        lastRotation = rotation;
        lastSteps = steps;
        var turned = 0f;
        var stepsTurned = 0;
        foreach (var (degrees, n) in turns)
        {
            turned += degrees;
            stepsTurned += n;
        }

        return stepsTurned > 0 ? MathF.Abs(turned) / (stepsTurned * host.App.Clock.FixedStep) : 0f;
    }

    private void WatchAltitude(GameManager game)
    {
        if (game.maxPlayerY > highest)
        {
            highest = game.maxPlayerY;
            CloseStall();
            lastClimb = time;
        }

        var y = hullAt.Y;
        if (y > descentTop)
        {
            descentTop = descentLow = y;
        }
        else
        {
            descentLow = MathF.Min(descentLow, y);
            if (y > descentLow + ClimbBack)
            {
                descentTop = descentLow = y;
            }
        }
    }

    private void CloseStall()
    {
        var spell = time - lastClimb;
        if (spell > ShortestStall)
        {
            facts.StalledTime += spell;
            facts.LongestStall = Math.Max(facts.LongestStall, spell);
        }
    }

    private void WatchParts()
    {
        SceneObject.FindAllWithTag("shipPart", parts);
        foreach (var o in parts)
        {
            if (o.GetComponent<ShipPart>() is { } part)
            {
                hitPoints.TryAdd(part, part.HitPoints);
            }
        }

        foreach (var (part, before) in hitPoints)
        {
            var now = part.HitPoints;
            if (now < before && part.Object.Position.Y > OnGround)
            {
                facts.Hits += before - now;
                for (var i = now; i < before; i++)
                {
                    facts.HitTimes.Add(time);
                }

                if (part is Rocket)
                {
                    facts.HullHits += before - now;
                }
            }

            hitPoints[part] = now;
        }
    }

    private void WatchHazards(GameManager game)
    {
        var camera = Camera.Main!;
        var centre = camera.Object.Position;
        var halfHeight = camera.OrthographicSize;
        var halfWidth = camera.HalfWidth;
        var emitter = game.asteroidEmitter!.GetComponent<AsteroidEmitter>()!;
        var anyInView = false;
        foreach (var pool in (ReadOnlySpan<IReadOnlyList<SceneObject>>)[emitter.AsteroidPool, emitter.SpaceJunkPool, emitter.CometPool])
        {
            foreach (var o in pool)
            {
                anyInView |= Watch(o, centre, halfWidth, halfHeight);
            }
        }

        if (anyInView)
        {
            CloseEmptySky();
            emptySince = time;
        }
    }

    private void CloseEmptySky()
    {
        var spell = time - emptySince;
        facts.LongestEmptySky = Math.Max(facts.LongestEmptySky, spell);
        if (spell > frameSeconds * 1.5)
        {
            facts.EmptySpells.Add((hullAt.Y, spell));
        }
    }

    /// <summary>Follows one pooled hazard; true when it is in view.</summary>
    private bool Watch(SceneObject o, Vec3 centre, float halfWidth, float halfHeight)
    {
        var active = o.ActiveInHierarchy;
        var p = o.Position;
        var asteroid = o.GetComponent<Asteroid>()!;
        if (!hazards.TryGetValue(o, out var w))
        {
            w = new HazardWatch { Active = false, At = p };
            hazards[o] = w;
        }

        if (active && (!w.Active || Vec2.Distance(w.At.XY, p.XY) > ThrowJump))
        {
            w.VisibleFrom = null;
            w.Reached = false;
            w.Trail = asteroid.TrailLifetime;
        }

        w.Active = active;
        w.At = p;
        if (!active)
        {
            return false;
        }

        if (asteroid.TrailLifetime < w.Trail - 1e-4f)
        {
            facts.Knocks++;
        }

        w.Trail = asteroid.TrailLifetime;
        var speed = o.Body!.Velocity.Magnitude;
        facts.MaxHazardSpeed = Math.Max(facts.MaxHazardSpeed, speed);
        var radius = o.Scale.X * (o.GetComponent<CircleCollider>()?.Radius ?? 0.45f);
        var inView = MathF.Abs(p.X - centre.X) < halfWidth + radius && MathF.Abs(p.Y - centre.Y) < halfHeight + radius;
        if (inView && w.VisibleFrom is null)
        {
            w.VisibleFrom = time;
            facts.EntrySpeeds.Add((time, speed));
        }

        if (!w.Reached && NearestPiece(p.XY) - radius < ReachDistance)
        {
            w.Reached = true;
            facts.VisibleBeforeReach.Add(w.VisibleFrom is { } from ? time - from : 0);
        }

        return inView;
    }

    private float NearestPiece(Vec2 p)
    {
        var nearest = float.MaxValue;
        foreach (var part in parts)
        {
            nearest = MathF.Min(nearest, Vec2.Distance(part.Position.XY, p));
        }

        return nearest;
    }

    private void WatchPickups()
    {
        foreach (var tag in (ReadOnlySpan<string>)["shieldPowerup", "boostPowerup"])
        {
            SceneObject.FindAllWithTag(tag, found);
            foreach (var o in found)
            {
                pickups[o] = Vec2.Distance(o.Position.XY, hullAt.XY);
            }
        }

        gone.Clear();
        foreach (var (o, distance) in pickups)
        {
            if (!o.Exists || o.IsDestroying)
            {
                gone.Add(o);
                if (distance < 3f)
                {
                    facts.PickupsTaken++;
                }
            }
        }

        foreach (var o in gone)
        {
            pickups.Remove(o);
        }
    }

    private void ReadSounds()
    {
        var played = host.Audio.Played;
        for (; soundsRead < played.Count; soundsRead++)
        {
            var clip = played[soundsRead].Clip;
            if (clip.EndsWith("/Boost", StringComparison.Ordinal) || clip.EndsWith("/Fire", StringComparison.Ordinal))
            {
                facts.Shots++;
            }
        }
    }

    private sealed class HazardWatch
    {
        public bool Active { get; set; }

        public Vec3 At { get; set; }

        public double? VisibleFrom { get; set; }

        public bool Reached { get; set; }

        public float Trail { get; set; }
    }
}
