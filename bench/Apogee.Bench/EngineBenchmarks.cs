using Apogee.Engine.Hosting;
using BenchmarkDotNet.Attributes;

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
