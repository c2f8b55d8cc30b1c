using Apogee.Engine;
using Apogee.Game;

namespace Apogee.Bench.Balance;

/// <summary>
/// A human-like player for the balance report: it sees only what is on the screen, reacts a human
/// reaction time late (drawn per decision from its own seeded random numbers: 150 to 250 ms for the
/// quick player, 400 to 600 ms for the slow one), and plays the steering like the buttons, all the way
/// left, all the way right or not at all. It dodges the hazard that will cross its path soonest, lets
/// go when nothing threatens, and fires charged equipment when a hazard is near. A check on the game,
/// not a rival to the autopilot.
/// </summary>
internal sealed class ButtonPlayer(int seed, double fastestReaction, double slowestReaction) : IInputSource
{
    public static ButtonPlayer Quick(int seed) => new(seed, 0.15, 0.25);

    public static ButtonPlayer Slow(int seed) => new(seed, 0.4, 0.6);

    /// <summary>How near a hazard's path must come to the hull, in units beyond the hazard's own size, to be dodged.</summary>
    private const float Margin = 1.1f;

    /// <summary>Threats further off than this, in seconds, are left for later.</summary>
    private const float Horizon = 1.6f;

    private readonly Random random = new(seed);
    private readonly Queue<(double At, float Steer, bool Fire)> decisions = new();
    private readonly List<SceneObject> found = [];
    private double now;
    private float steer;
    private int lastTap;

    public void Poll(InputFrame frame)
    {
        var app = Application.Current;
        now += app.Clock.UnscaledFrameDuration;
        var game = GameManager.GetInstance();
        if (Scenes.CurrentName != "game" || game is not { Exists: true } || !game.isPlayerAlive())
        {
            // What was meant for the last run is not carried into the next one.
            decisions.Clear();
            steer = 0f;
            return;
        }

        var (wanted, fire) = Decide(game.getPlayer()!);
        decisions.Enqueue((now + fastestReaction + (random.NextDouble() * (slowestReaction - fastestReaction)), wanted, fire));
        while (decisions.Count > 0 && decisions.Peek().At <= now)
        {
            var d = decisions.Dequeue();
            steer = d.Steer;
            if (d.Fire && app.Clock.FrameCount - lastTap > 20)
            {
                frame.KeyEvents.Add(new KeyEvent(Key.Space, true));
                frame.KeyEvents.Add(new KeyEvent(Key.Space, false));
                lastTap = app.Clock.FrameCount;
            }
        }

        frame.AnalogHorizontal = steer;
    }

    /// <summary>What the screen shows now calls for: a full press away from the soonest threat, or none.</summary>
    private (float Steer, bool Fire) Decide(SceneObject hull)
    {
        var camera = Camera.Main!;
        var centre = camera.Object.Position;
        var here = hull.Position.XY;
        var velocity = hull.Body!.Velocity;
        var soonest = float.MaxValue;
        var away = 0f;
        var near = false;
        SceneObject.FindAllWithTag("physicalObject", found);
        foreach (var o in found)
        {
            if (!o.HasComponent<Asteroid>() || MathF.Abs(o.Position.X - centre.X) > camera.HalfWidth || MathF.Abs(o.Position.Y - centre.Y) > camera.OrthographicSize)
            {
                continue;
            }

            var d = o.Position.XY - here;
            near |= d.Magnitude < 7f;
            var closing = o.Body!.Velocity - velocity;
            if (d.Y <= -1f || closing.Y >= -0.5f)
            {
                continue;
            }

            var t = -d.Y / closing.Y;
            var dx = d.X + (closing.X * t);
            if (t < Horizon && MathF.Abs(dx) < (o.Scale.X * (o.GetComponent<CircleCollider>()?.Radius ?? 0.45f)) + Margin && t < soonest)
            {
                soonest = t;
                away = dx >= 0f ? -1f : 1f;
            }
        }

        // With no threat the player lets go, and the rocket rights itself.
        return (soonest < float.MaxValue ? away : 0f, near && Autopilot.ChargedButtonReady());
    }
}
