/*
 * Builds a headless host around the game's own content, registering the game once before the first
 * use, and starts a scene only when the caller names one.
 */
using Apogee.Engine;
using Apogee.Engine.Hosting;
using Apogee.Game;

namespace Apogee.Game.Tests;

/// <summary>The real game, with its real content, under the headless host.</summary>
internal static class GameHost
{
    static GameHost() => ApogeeGame.Register();

    public static HeadlessHost Create(string? scene = null, int seed = 1, string? dataDirectory = null, float frameDuration = 0.02f, IReadOnlyList<string>? extraContent = null, (int Width, int Height)? screen = null)
    {
        // Extra roots stand before the game's own directory in the list; null leaves just the
        // game's.
        var roots = new List<string>(extraContent ?? []) { ApogeeGame.ContentDirectory };
        var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoots = roots,
            Seed = seed,
            DataDirectory = dataDirectory,
            FrameDuration = frameDuration,
            Version = ApogeeGame.Version,
            ScreenWidth = screen?.Width ?? 540,
            ScreenHeight = screen?.Height ?? 960,
        });
        // Without a scene nothing runs yet, so a test can set up state before calling Start.
        if (scene is not null)
        {
            host.Start(scene);
        }

        return host;
    }
}
