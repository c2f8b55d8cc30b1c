using Apogee.Engine;
using Apogee.Engine.Hosting;

namespace Apogee.Game.Tests;

/// <summary>The game's services under the headless host, in the test scenes of "testcontent" over the real game content.</summary>
internal static class ServicesScene
{
    public static string Content => Path.Combine(AppContext.BaseDirectory, "testcontent");

    public static HeadlessHost Start(string scene = "services", string? dataDirectory = null, int seed = 1, float frameDuration = 0.02f) =>
        GameHost.Create(scene, seed, dataDirectory, frameDuration, [Content]);

    /// <summary>The channel that a source of the audio manager plays on ("Sfx" or "Music").</summary>
    public static int ChannelOf(string source) =>
        (SceneObject.Find("AudioManager/" + source) ?? throw new InvalidOperationException($"no AudioManager/{source}"))
            .GetComponent<AudioSource>()!.Channel;

    public static IEnumerable<PlayedSound> PlayedOn(this HeadlessHost host, string source)
    {
        var channel = ChannelOf(source);
        return host.Audio.Played.Where(p => p.Channel == channel);
    }

    public static SceneObject Object(string path) => SceneObject.Find(path) ?? throw new InvalidOperationException($"no object at '{path}'");

    /// <summary>
    /// Runs frames until a condition holds or a span of real time has passed (for work done in the background). The span
    /// only tells a hang: a loaded machine may take long over a request on loopback.
    /// </summary>
    public static bool RunUntilReal(this HeadlessHost host, Func<bool> condition, double seconds = 300)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            host.RunFrames(1);
            Thread.Sleep(1);
        }

        return true;
    }
}
