using BenchmarkDotNet.Attributes;

namespace Apogee.Bench;

/// <summary>A steady frame (one physics step) of the game scene with hazards in flight.</summary>
[MemoryDiagnoser]
public class GameFrameBenchmark
{
    private GameSky sky = null!;

    [Params(100, 300)]
    public int Hazards { get; set; }

    /// <summary>Drifting rocks, and rocks fast enough that their motion is swept on most steps.</summary>
    [Params(3f, 80f)]
    public float Speed { get; set; }

    /// <summary>The rocks' motion swept (as the game has them), or left to the world's step alone.</summary>
    [Params(true, false)]
    public bool Swept { get; set; }

    [GlobalSetup]
    public void Setup() => sky = new GameSky(Hazards, Speed, Swept);

    [GlobalCleanup]
    public void Cleanup() => sky.Dispose();

    [Benchmark]
    public void Frame() => sky.Frame();

    /// <summary>The physics step alone: every component's step hook, the world step and the contacts, the sky kept full.</summary>
    [Benchmark]
    public void PhysicsStep() => sky.Step();
}
