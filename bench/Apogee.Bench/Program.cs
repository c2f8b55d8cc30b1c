using Apogee.Bench;
using Apogee.Bench.Balance;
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
    return 0;
}

// "game-alloc N [S]" does the same for the game scene with N hazards in flight at up to S units/s (3)
// around the rocket, which the bot flies with the emitter on and is hit several times a second; it also
// counts the frames that allocated at all.
if (args.Length > 0 && args[0] == "game-alloc")
{
    var hazards = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100;
    var speed = args.Length > 2 ? float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3f;
    using var sky = new GameSky(hazards, speed, flying: true);
    for (var i = 0; i < 6000; i++)
    {
        sky.Frame();
    }

    const int frames = 3000;
    var hitsAtStart = sky.Hits;
    long bytes = 0;
    var allocating = 0;
    for (var i = 0; i < frames; i++)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        sky.Frame();
        var frame = GC.GetAllocatedBytesForCurrentThread() - before;
        bytes += frame;
        allocating += frame > 0 ? 1 : 0;
    }

    Console.WriteLine($"{hazards} hazards ({sky.HazardsInFlight} in flight, up to {speed} units/s), {sky.Hits - hitsAtStart} hits on the rocket: {bytes} bytes over {frames} frames ({(double)bytes / frames:0.##} per frame), {allocating} frames allocated anything");
    return 0;
}

// "draw N [FRAMES] [SHOTS]" draws the game scene with N hazards in a window, against raw raylib.
if (args.Length > 0 && args[0] == "draw")
{
    var hazards = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300;
    var frames = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 600;
    return Apogee.Bench.Window.DrawComparison.Run(hazards, frames, args.Length > 3 ? args[3] : null);
}

// "ghost S": an S-second run played in a window with a ghost beside it, against the same run without one.
if (args.Length > 0 && args[0] == "ghost")
{
    return Apogee.Bench.Window.GhostCost.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60);
}

// "physics N [STEPS]": the engine's step against Aether's on an exact copy, interleaved, arena and game scene.
if (args.Length > 0 && args[0] == "physics")
{
    var bodies = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300;
    var steps = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3000;
    Console.WriteLine(PhysicsComparison.Run(bodies, steps));
    return 0;
}

// "startup APOGEE [RUNS]": window start to first frame of the game against a raw raylib window.
if (args.Length > 0 && args[0] == "startup")
{
    return Apogee.Bench.Window.StartupTimes.Run(args[1], args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5);
}

if (args.Length > 0 && args[0] == "raw-window")
{
    return Apogee.Bench.Window.StartupTimes.RawWindow();
}

// "speed S" plays S seconds of game time with the bot, restarts included, and reports it against real time.
if (args.Length > 0 && args[0] == "speed")
{
    var seconds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600;
    Console.WriteLine(SimulationSpeed.Measure(seconds));
    return 0;
}

// "balance" plays the first run of every model on many seeds and prints how the runs went.
if (args.Length > 0 && args[0] == "balance")
{
    Environment.ExitCode = BalanceReport.Run(args[1..]);
    return 0;
}

// "frames FILE [N] [HZ] [SECONDS]" flies SECONDS (10) of play in a window at HZ (60) frames a second and puts
// the middle of the N (8) frames after it side by side into one picture, to look at how evenly things move.
if (args.Length > 0 && args[0] == "frames")
{
    var count = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 8;
    var hz = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 60;
    var seconds = args.Length > 4 ? float.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : 10f;
    return Apogee.Bench.Window.FrameStrip.Run(args[1], count, hz, seconds);
}

// "judder S" flies S seconds of play headless at 60 and at 144 frames a second and prints how evenly the
// picture moves from frame to frame: stepped (as the last step left the world) and as it is drawn.
if (args.Length > 0 && args[0] == "judder")
{
    var seconds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60;
    Console.WriteLine(Judder.Measure(seconds, [60, 144]));
    return 0;
}

// "replay S" records an S-second run and measures how fast its replay re-simulates on one core.
if (args.Length > 0 && args[0] == "replay")
{
    var seconds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 180;
    Console.WriteLine(ReplaySpeed.Measure(seconds));
    return 0;
}

// "replay-set RUNS FILES SECONDS FOLDER KEY" writes signed replays of the bot's runs for loading the statistics service.
if (args.Length > 5 && args[0] == "replay-set")
{
    int Number(int i) => int.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture);
    Console.WriteLine(ReplaySet.Write(Number(1), Number(2), Number(3), args[4], args[5]));
    return 0;
}

// "hostile-set COUNT LONGEST FOLDER KEY" writes small signed hostile replays for the service's memory benchmark.
if (args.Length > 4 && args[0] == "hostile-set")
{
    int Number(int i) => int.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture);
    Console.WriteLine(HostileSet.Write(Number(1), Number(2), args[3], args[4]));
    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(Arena).Assembly).Run(args);
return 0;
