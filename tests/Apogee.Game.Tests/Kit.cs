using Apogee.Engine;
using Apogee.Engine.Hosting;

namespace Apogee.Game.Tests;

/// <summary>Starting runs of the real game and reaching into them.</summary>
internal static class Kit
{
    /// <summary>A hazard emitter that never throws, for tests that place hazards themselves.</summary>
    public const string QuietEmitter = "{ \"name\": \"AsteroidEmitter\", \"components\": [ { \"type\": \"AsteroidEmitter\", \"emissionRate\": 0.0001 } ] }";

    public static GameManager Game => GameManager.GetInstance()!;

    public static SceneObject HullObject => Game.getPlayer()!;

    public static Rocket Hull => HullObject.GetComponent<Rocket>()!;

    /// <summary>
    /// A folder of content files that take the place of the game's own ones of the same path; it lasts as long as the
    /// test process, since the game that reads it outlives this call.
    /// </summary>
    public static string Overrides(params (string Path, string Json)[] files)
    {
        var root = ScratchFolder.NewFolder("overrides");
        foreach (var (path, json) in files)
        {
            var file = Path.Combine(root, path + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, json);
        }

        return root;
    }

    /// <summary>The game's own template text, changed by a replacement, for an override.</summary>
    public static string Edited(string path, string find, string replace)
    {
        var text = File.ReadAllText(Path.Combine(ApogeeGame.ContentDirectory, path + ".json"));
        Assert.Contains(find, text, StringComparison.Ordinal);
        return text.Replace(find, replace, StringComparison.Ordinal);
    }

    /// <summary>A run of the game scene, started and past its first frame.</summary>
    public static HeadlessHost Run(int seed = 1, int? rocket = null, string? dataDirectory = null, (int Width, int Height)? screen = null, params (string Path, string Json)[] overrides)
    {
        var extra = overrides.Length > 0 ? new[] { Overrides(overrides) } : null;
        var host = GameHost.Create(seed: seed, dataDirectory: dataDirectory, extraContent: extra, screen: screen);
        if (rocket is not null)
        {
            SettingsStore.Current.SetInt("selected-rocket-type", rocket.Value);
        }

        host.Start("game");
        host.RunFrames(1);
        return host;
    }

    public static SceneObject Spawn(string template, Vec3 at, Vec2? velocity = null)
    {
        var o = Resources.LoadTemplate(template).Instantiate(at);
        if (velocity is { } v)
        {
            o.Body!.Velocity = v;
        }

        return o;
    }

    /// <summary>Carries every piece of the rocket by the same amount, so the joints keep their shape.</summary>
    public static void MoveRocket(Vec3 hullTo, Vec2? velocity = null)
    {
        var delta = hullTo - HullObject.Position;
        foreach (var part in Tagged("shipPart"))
        {
            part.Position += delta;
            if (velocity is { } v)
            {
                part.Body!.Velocity = v;
            }
        }
    }

    public static List<SceneObject> Tagged(string tag)
    {
        var found = new List<SceneObject>();
        SceneObject.FindAllWithTag(tag, found);
        return found;
    }

    public static List<PlayedSound> Sounds(this HeadlessHost host, string clip) =>
        host.Audio.Played.Where(p => p.Clip.EndsWith(clip, StringComparison.Ordinal)).ToList();

    public static void AssertColour(Rgba expected, Rgba actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }
}
