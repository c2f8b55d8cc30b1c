using System.Reflection;
using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Game;

/// <summary>What a host needs of the game: its content, its components and its run summary.</summary>
public static class ApogeeGame
{
    private static readonly AppStatic<ReplayGame> gameOf = new();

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

    /// <summary>Rocket model titles as the player reads them, by type id.</summary>
    public static IReadOnlyList<string> RocketTitles { get; } = ["Fast Rocket", "Military Rocket", "Bumper Rocket", "Energy Rocket", "EMP Rocket"];

    /// <summary>The title of a model name ("fast" is "Fast Rocket"); an unknown name stands as it is.</summary>
    public static string RocketTitle(string model) =>
        RocketNames.ToList().IndexOf(model) is var i and >= 0 ? RocketTitles[i] : model;

    /// <summary>The model name of a rocket type id; an unknown id flies the fast rocket.</summary>
    public static string RocketName(int type) => type >= 0 && type < RocketNames.Count ? RocketNames[type] : RocketNames[0];

    /// <summary>What the game tells the engine about a run, for its replay.</summary>
    public static IRunProbe CreateRunProbe() => new RunProbe();

    /// <summary>
    /// The game as a replay is re-simulated with: its content (after any extra folders a run was played
    /// with), its version and its run probe. Registers the game's components.
    /// </summary>
    public static ReplayGame ReplayGame(IReadOnlyList<string>? extraContent = null)
    {
        Register();
        return new ReplayGame
        {
            ContentRoots = [.. extraContent ?? [], ContentDirectory],
            Version = Version,
            CreateProbe = CreateRunProbe,
            CreateBot = CreateAutopilot,
        };
    }

    /// <summary>The game as the running application has it (its content folders and version), for the ghosts of its runs.</summary>
    public static ReplayGame ReplayGameOf(Application app) =>
        gameOf.Value ??= new ReplayGame { ContentRoots = app.Resources.Index.Roots, Version = app.Version, CreateProbe = CreateRunProbe, CreateBot = CreateAutopilot };

    /// <summary>The name the autopilot's runs are marked with in their replays.</summary>
    public const string AutopilotName = "autopilot";

    /// <summary>A bot that plays the game through the same input a player gives.</summary>
    public static IInputSource CreateAutopilot() => new Autopilot();

    /// <summary>The facts of a run, for the one-line summary printed at exit.</summary>
    public static IReadOnlyDictionary<string, object?> Summary(Application app)
    {
        app.MakeCurrent();
        var game = GameManager.GetInstance() is { Exists: true } live ? live : null;
        var emitter = game?.asteroidEmitter?.GetComponent<AsteroidEmitter>();
        return new Dictionary<string, object?>
        {
            ["scene"] = app.Scene.Name,
            ["frames"] = app.Clock.FrameCount,
            ["steps"] = app.Clock.StepCount,
            ["rocket"] = RocketName(game?.selectedRocket ?? RocketFactory.GetRunRocketType()),
            ["score"] = game?.getScore() ?? 0,
            ["highscore"] = HighscoreManager.GetHighscore(),
            ["alive"] = game?.isPlayerAlive() ?? false,
            ["gameOver"] = game?.GameOverShown ?? false,
            ["partsAlive"] = Count(app, "shipPart", _ => true),
            ["hazardsThrown"] = emitter?.HazardsThrown ?? 0,
            ["hazardsActive"] = Count(app, "physicalObject", o => o.HasComponent<Asteroid>()),
            ["pickupsSpawned"] = emitter?.PickupsSpawned ?? 0,
            ["errors"] = app.ErrorCount,
            ["hullTrack"] = (game?.HullTrack ?? Fnv.Start).ToString("x16", System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    private static int Count(Application app, string tag, Func<SceneObject, bool> which)
    {
        var found = new List<SceneObject>();
        app.Scene.FindAllWithTag(tag, found);
        return found.Count(which);
    }
}
