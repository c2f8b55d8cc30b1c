using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Game;

/// <summary>
/// What the game tells the engine about a run, for its replay: the model, the score and summary at
/// the end, and at every checkpoint the score, the hull's place, the hazards thrown and the parts left.
/// </summary>
public sealed class RunProbe : IRunProbe
{
    private readonly List<SceneObject> parts = new(16);

    public IReadOnlyList<string> CheckpointFields { get; } = ["score", "hull", "hazards", "parts"];

    public string Model(Application app) => ApogeeGame.RocketName(RocketFactory.GetRunRocketType());

    /// <summary>A daily run flies the day's seed; every other run takes the next of the program's.</summary>
    public int? RunSeed(Application app) => DailyClimb.Flying is { } day ? DailyClimb.Seed(day) : null;

    public SceneObject? Subject(Application app) => GameManager.GetInstance() is { Exists: true } game && game.getPlayer() is { Exists: true } hull ? hull : null;

    public void Sample(Application app, Span<long> values)
    {
        var game = GameManager.GetInstance() is { Exists: true } live ? live : null;
        values[0] = game?.getScore() ?? 0;
        values[1] = game?.getPlayer() is { Exists: true } hull ? HullDigest(hull) : 0;
        values[2] = game?.asteroidEmitter?.GetComponent<AsteroidEmitter>()?.HazardsThrown ?? 0;
        app.Scene.FindAllWithTag("shipPart", parts);
        values[3] = parts.Count;
        parts.Clear();
    }

    public int Score(Application app) => GameManager.GetInstance() is { Exists: true } game ? game.getScore() : 0;

    public IReadOnlyDictionary<string, object?> Summary(Application app) => ApogeeGame.Summary(app);

    public string? WhyUnreachable(RunStart start) => ReachableStart.WhyNot(start);

    private static uint HullDigest(SceneObject hull)
    {
        var p = hull.Position;
        var hash = Fnv.Add(Fnv.Add(Fnv.Start, p.X), p.Y);
        if (hull.Body is { } body)
        {
            hash = Fnv.Add(Fnv.Add(Fnv.Add(hash, body.Rotation), body.Velocity.X), body.Velocity.Y);
        }

        return Fnv.Fold(hash);
    }
}
