using Apogee.Engine;
using Apogee.Engine.Hosting;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Apogee.Bench;

/// <summary>A whole headless frame (one physics step at 0.02 s) with bodies and their components.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private HeadlessHost host = null!;

    [Params(300)]
    public int Bodies { get; set; }

    [GlobalSetup]
    public void Setup() => host = Arena.Create(Bodies);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.RunFrames(1);
}

/// <summary>The engine's physics step against Aether's own World.Step on the same bodies.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private HeadlessHost host = null!;
    private BareWorld bare = null!;

    [Params(300)]
    public int Bodies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = Arena.Create(Bodies);
        bare = BareWorld.Mirror(host.App);
        for (var i = 0; i < 600; i++)
        {
            bare.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>The engine's step: pending starts, every Step hook, gravity, the world step and contact dispatch.</summary>
    [Benchmark(Baseline = true)]
    public void EngineStep() => host.App.StepOnce();

    [Benchmark]
    public void AetherWorldStep() => bare.Step();
}

/// <summary>Aether alone: the same circles and walls with the same pushes, no engine around them.</summary>
internal sealed class BareWorld
{
    private readonly List<nkast.Aether.Physics2D.Dynamics.Body> balls = [];
    private readonly List<float> phases = [];

    private BareWorld(World world) => World = world;

    public World World { get; }

    public static BareWorld Mirror(Application app)
    {
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        var bare = new BareWorld(new World(new Vector2(0f, -9.81f)));
        foreach (var o in app.Scene.Objects)
        {
            if (o.Body is not { } body)
            {
                continue;
            }

            var p = o.Position;
            if (body.Kind == BodyKind.Static)
            {
                var box = o.GetComponent<BoxCollider>()!;
                bare.World.CreateRectangle(box.Size.X, box.Size.Y, 1f, new Vector2(p.X, p.Y), 0f, BodyType.Static);
            }
            else
            {
                var b = bare.World.CreateCircle(0.4f, 1f, new Vector2(p.X, p.Y), BodyType.Dynamic);
                b.SleepingAllowed = false;
                b.Mass = 1f;
                b.AngularDamping = 0.5f;
                b.FixtureList[0].Restitution = 0.6f;
                bare.balls.Add(b);
                bare.phases.Add(p.X);
            }
        }

        return bare;
    }

    public void Step()
    {
        for (var i = 0; i < balls.Count; i++)
        {
            var phase = phases[i] += 0.02f;
            balls[i].ApplyForce(new Vector2(MathF.Sin(phase) * 8f, 12f));
        }

        World.Step(0.02f);
    }
}
