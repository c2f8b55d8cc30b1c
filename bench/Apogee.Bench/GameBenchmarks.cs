using BenchmarkDotNet.Attributes;

namespace Apogee.Bench;

/// <summary>A steady frame (one physics step) of the game scene with hazards in flight.</summary>
[MemoryDiagnoser]
public class GameFrameBenchmark
{
    private GameSky sky = null!;

    [Params(100, 300)]
    public int Hazards { get; set; }

    [GlobalSetup]
    public void Setup() => sky = new GameSky(Hazards);

    [GlobalCleanup]
    public void Cleanup() => sky.Dispose();

    [Benchmark]
    public void Frame() => sky.Frame();

    /// <summary>The physics step alone: every component's step hook, the world step and the contacts, the sky kept full.</summary>
    [Benchmark]
    public void PhysicsStep() => sky.Step();
}
