/*
 * Builds a headless host, starts its scene and lays balls out on a square grid before running the
 * warm-up frames. The caller gets the host still running and owns it from then on.
 */
using Apogee.Engine;
using Apogee.Engine.Hosting;

namespace Apogee.Bench;

/// <summary>A headless arena of bouncing bodies with their components, settled past its start.</summary>
internal static class Arena
{
    static Arena() => ComponentRegistry.RegisterAssembly(typeof(Arena).Assembly);

    public static HeadlessHost Create(int bodies, int warmFrames = 600)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoots = [Path.Combine(AppContext.BaseDirectory, "arena")],
            FrameDuration = 0.02f,
            Seed = 7,
        });
        host.Start("arena");
        var ball = Resources.LoadTemplate("Prefabs/Ball");
        // Rounding up leaves room for every body: 100 give 10 columns, 5.4 apart across and 3.6
        // up.
        var columns = (int)MathF.Ceiling(MathF.Sqrt(bodies));
        for (var i = 0; i < bodies; i++)
        {
            var x = -27f + (i % columns * (54f / columns));
            var y = -18f + (i / columns * (36f / columns));
            ball.Instantiate(new Vec3(x, y, 0f));
        }

        host.RunFrames(warmFrames);
        return host;
    }
}
