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

    /// <summary>The facts of a run, for the one-line summary printed at exit.</summary>
    public static IReadOnlyDictionary<string, object?> Summary(Application app) => new Dictionary<string, object?>
    {
        ["scene"] = app.Scene.Name,
        ["frames"] = app.Clock.FrameCount,
        ["steps"] = app.Clock.StepCount,
        ["errors"] = app.ErrorCount,
    };
}
