using System.Reflection;
using Apogee.Engine;

namespace Apogee.Game;

/// <summary>What a host needs of the game: its content, its components and its run summary.</summary>
public static class ApogeeGame
{
    /// <summary>The game's content folder, copied next to the program.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The version string of the game, shown on the title screen and posted with each run.</summary>
    public static string Version =>
        typeof(ApogeeGame).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { } v
            ? v.Split('+')[0]
            : "0.0.0";

    /// <summary>Makes the game's component classes known to content files. Safe to call more than once.</summary>
    public static void Register() => ComponentRegistry.RegisterAssembly(typeof(ApogeeGame).Assembly);

    /// <summary>Rocket model names as the command line and the summary give them, by type id.</summary>
    public static IReadOnlyList<string> RocketNames { get; } = ["fast", "military", "bumper", "energy", "emp"];

    /// <summary>A bot that plays the game through the same input a player gives.</summary>
    public static IInputSource CreateAutopilot() => new Autopilot();

    /// <summary>The facts of a run, for the one-line summary printed at exit.</summary>
    public static IReadOnlyDictionary<string, object?> Summary(Application app)
    {
        app.MakeCurrent();
        var game = GameManager.GetInstance() is { Exists: true } live ? live : null;
        var emitter = game?.asteroidEmitter?.GetComponent<AsteroidEmitter>();
        var selected = RocketFactory.GetSelectedRocketType();
        return new Dictionary<string, object?>
        {
            ["scene"] = app.Scene.Name,
            ["frames"] = app.Clock.FrameCount,
            ["steps"] = app.Clock.StepCount,
            ["rocket"] = selected >= 0 && selected < RocketNames.Count ? RocketNames[selected] : RocketNames[0],
            ["score"] = game?.getScore() ?? 0,
            ["highscore"] = HighscoreManager.GetHighscore(),
            ["alive"] = game?.isPlayerAlive() ?? false,
            ["gameOver"] = game?.GameOverShown ?? false,
            ["partsAlive"] = Count(app, "shipPart", _ => true),
            ["hazardsThrown"] = emitter?.HazardsThrown ?? 0,
            ["hazardsActive"] = Count(app, "physicalObject", o => o.HasComponent<Asteroid>()),
            ["pickupsSpawned"] = emitter?.PickupsSpawned ?? 0,
            ["errors"] = app.ErrorCount,
        };
    }

    private static int Count(Application app, string tag, Func<SceneObject, bool> which)
    {
        var found = new List<SceneObject>();
        app.Scene.FindAllWithTag(tag, found);
        return found.Count(which);
    }
}
