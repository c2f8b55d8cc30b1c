using Apogee.Bench;
using BenchmarkDotNet.Running;

// "alloc" measures bytes allocated per steady-state frame directly; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "alloc")
{
    var bodies = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300;
    using var host = Arena.Create(bodies, warmFrames: 3000);
    const int frames = 3000;
    var before = GC.GetAllocatedBytesForCurrentThread();
    host.RunFrames(frames);
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"{bodies} bodies: {bytes} bytes over {frames} frames ({(double)bytes / frames:0.##} per frame)");
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Arena).Assembly).Run(args);
