namespace Apogee.Engine.Replays;

/// <summary>
/// What the game tells the engine about its runs: the model a run is flown with, its score and
/// summary at the end, and values of its own that a re-simulation must reach at every checkpoint.
/// </summary>
public interface IRunProbe
{
    /// <summary>Names of the game's checkpoint values, in the order <see cref="Sample"/> writes them.</summary>
    IReadOnlyList<string> CheckpointFields { get; }

    /// <summary>The model of the run that begins now (the scene's objects are not built yet).</summary>
    string Model(Application app);

    /// <summary>
    /// The seed the game gives the run that begins now (a challenge everyone flies alike), or null for the next
    /// seed of the program's own sequence.
    /// </summary>
    int? RunSeed(Application app) => null;

    /// <summary>What the run follows (the player's vehicle) while it is there: a ghost's marker and trail go with it.</summary>
    SceneObject? Subject(Application app) => null;

    /// <summary>Writes the game's checkpoint values; called every few frames, so it must not allocate.</summary>
    void Sample(Application app, Span<long> values);

    int Score(Application app);

    IReadOnlyDictionary<string, object?> Summary(Application app);

    /// <summary>
    /// Why the game could never have begun a run from this state (a model it had not unlocked, a setting outside its
    /// range), in one line; null when it could. Called with no application running.
    /// </summary>
    string? WhyUnreachable(RunStart start);
}
