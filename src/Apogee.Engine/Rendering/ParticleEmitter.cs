namespace Apogee.Engine;

public enum EmitterShape
{
    Point,
    Circle,
    Box,
}

/// <summary>A number of particles emitted at once, some seconds into a run of the emitter.</summary>
public sealed class ParticleBurst
{
    public float Time { get; set; }

    public int Count { get; set; } = 10;
}

/// <summary>One live particle, in world units (or the emitter's own units when it simulates locally).</summary>
public struct Particle
{
    public Vec2 Position;
    public Vec2 Velocity;
    public float Age;
    public float Size;
    public float Rotation;
    public float Spin;
    public Rgba Color;
}

/// <summary>
/// A particle effect: it runs for <see cref="Duration"/> seconds (repeating when it loops), emits at a
/// rate and in bursts, and each particle lives a constant <see cref="StartLifetime"/>. By default it
/// starts by itself when created. Particles live in a fixed array: emitting never allocates.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Particle[] particles = new Particle[64];
    private int alive;
    private float time;
    private float emitDebt;
    private int nextBurst;

    public float Duration { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnCreate { get; set; } = true;

    /// <summary>Seconds every particle lives.</summary>
    public float StartLifetime { get; set; } = 1f;

    /// <summary>Speed range (min, max) in world units per second.</summary>
    public Vec2 StartSpeed { get; set; } = new(1f, 2f);

    /// <summary>Size range (min, max) in world units.</summary>
    public Vec2 StartSize { get; set; } = new(0.1f, 0.2f);

    /// <summary>Rotation range in degrees at birth.</summary>
    public Vec2 StartRotation { get; set; }

    /// <summary>Spin range in degrees per second.</summary>
    public Vec2 StartSpin { get; set; }

    /// <summary>Each particle's colour is drawn between these two.</summary>
    public Rgba StartColor { get; set; } = Rgba.White;

    public Rgba StartColorAlt { get; set; } = Rgba.White;

    /// <summary>Multiplies the colour over a particle's life (0 at birth, 1 at death).</summary>
    public Gradient ColorOverLifetime { get; set; } = new();

    /// <summary>Size at death as a share of the size at birth.</summary>
    public float EndSizeScale { get; set; } = 1f;

    public float RateOverTime { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; set; } = [];

    public EmitterShape Shape { get; set; } = EmitterShape.Point;

    public float Radius { get; set; } = 0.5f;

    public Vec2 BoxSize { get; set; } = Vec2.One;

    /// <summary>
    /// A band this wide down the middle of the box that emits nothing: the particles come from the two
    /// strips beside it (speed lines along the sides of the view, clear of what is in its middle).
    /// </summary>
    public float BoxHoleWidth { get; set; }

    /// <summary>Direction of emission in the emitter's own frame.</summary>
    public Vec2 Direction { get; set; } = Vec2.Up;

    /// <summary>Half-angle in degrees around <see cref="Direction"/>; 180 emits all around.</summary>
    public float Spread { get; set; } = 180f;

    public float GravityModifier { get; set; }

    /// <summary>Velocity lost per second, as in a body's linear drag.</summary>
    public float Drag { get; set; }

    public int MaxParticles { get; set; } = 200;

    /// <summary>Particles stay where they were born (true) or move with the emitter (false).</summary>
    public bool WorldSpace { get; set; } = true;

    /// <summary>Draws each particle turned along its velocity (streaks).</summary>
    public bool AlignToVelocity { get; set; }

    /// <summary>With <see cref="AlignToVelocity"/>: length as a multiple of width.</summary>
    public float Stretch { get; set; } = 1f;

    public Picture? Texture { get; set; }

    public bool Additive { get; set; } = true;

    public bool IsEmitting { get; private set; }

    public bool IsPlaying => IsEmitting || alive > 0;

    public int AliveCount => alive;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);

    public void Play()
    {
        IsEmitting = true;
        time = 0f;
        emitDebt = 0f;
        nextBurst = 0;
    }

    /// <summary>Stops emitting; particles already out live on.</summary>
    public void Stop() => IsEmitting = false;

    /// <summary>Stops and removes every particle.</summary>
    public void Clear()
    {
        IsEmitting = false;
        alive = 0;
    }

    protected override void Created()
    {
        if (particles.Length < MaxParticles)
        {
            particles = new Particle[MaxParticles];
        }

        // An emitter made again from a pool starts empty, as a new one does.
        Clear();
        if (PlayOnCreate)
        {
            Play();
        }
    }

    internal void Advance(float dt, RandomSource random, Vec2 gravity)
    {
        if (dt <= 0f)
        {
            return;
        }

        var g = gravity * GravityModifier;
        var damping = 1f / (1f + (Drag * dt));
        for (var i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= StartLifetime)
            {
                particles[i--] = particles[--alive];
                continue;
            }

            p.Velocity = (p.Velocity + (g * dt)) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }

        if (!IsEmitting)
        {
            return;
        }

        time += dt;
        while (nextBurst < Bursts.Count && Bursts[nextBurst].Time <= time)
        {
            Emit(Bursts[nextBurst].Count, random);
            nextBurst++;
        }

        emitDebt += RateOverTime * dt;
        var whole = (int)emitDebt;
        if (whole > 0)
        {
            emitDebt -= whole;
            Emit(whole, random);
        }

        if (time >= Duration)
        {
            if (Loop)
            {
                time -= Duration;
                nextBurst = 0;
            }
            else
            {
                IsEmitting = false;
            }
        }
    }

    /// <summary>Across the box, from a draw in -1..1: the whole width, or the strips beside its hole.</summary>
    private float InBox(float u)
    {
        var half = BoxSize.X / 2f;
        var hole = Math.Clamp(BoxHoleWidth / 2f, 0f, half);
        return MathF.Sign(u) * (hole + (MathF.Abs(u) * (half - hole)));
    }

    private void Emit(int count, RandomSource random)
    {
        // From where the emitter is drawn this frame: a stream from a moving emitter stays even.
        var pose = Object.InterpolatedWorldPose;
        for (var n = 0; n < count && alive < particles.Length; n++)
        {
            var local = Shape switch
            {
                EmitterShape.Circle => RandomInDisc(random) * Radius,
                EmitterShape.Box => new Vec2(InBox(random.Range(-1f, 1f)), random.Range(-0.5f, 0.5f) * BoxSize.Y),
                _ => Vec2.Zero,
            };
            var dir = Direction.Normalized.Rotated(random.Range(-Spread, Spread));
            var velocity = dir * random.Range(StartSpeed.X, StartSpeed.Y);
            if (WorldSpace)
            {
                var origin = pose.Apply(new Vec3(local, 0f));
                local = origin.XY;
                velocity = velocity.Rotated(pose.Angle);
                if (pose.FlipX)
                {
                    velocity = new Vec2(-velocity.X, velocity.Y);
                }
            }

            particles[alive++] = new Particle
            {
                Position = local,
                Velocity = velocity,
                Age = 0f,
                Size = random.Range(StartSize.X, StartSize.Y),
                Rotation = random.Range(StartRotation.X, StartRotation.Y),
                Spin = random.Range(StartSpin.X, StartSpin.Y),
                Color = Rgba.Lerp(StartColor, StartColorAlt, random.Value),
            };
        }
    }

    private static Vec2 RandomInDisc(RandomSource random)
    {
        var a = random.Range(0f, 2f * MathUtil.Pi);
        var r = MathF.Sqrt(random.Value);
        return new Vec2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }
}
