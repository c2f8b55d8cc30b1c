using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// A bot that plays: it starts the game from the title screen, steers the rocket away from the hazards
/// ahead and towards pickups, fires charged equipment, and restarts after a game over. For demos,
/// soak runs and benchmarks; it feeds the same input a player would.
/// </summary>
public sealed class Autopilot : IInputSource
{
    private const float LookAhead = 26f;
    private const float Corridor = 4.5f;
    private const float MaxTilt = 28f;

    private readonly List<SceneObject> buffer = [];
    private int gameOverFrames;
    private int lastTap;

    public void Poll(InputFrame frame)
    {
        var now = Time.FrameCount;
        var game = GameManager.GetInstance();
        if (Scenes.CurrentName == "title" || game is not { Exists: true })
        {
            if (now > TitleScreenManager.TIME_BEFORE_ACTIVE + 5 && now - lastTap > 30)
            {
                Tap(frame, Key.Space, now);
            }

            return;
        }

        if (!game.isPlayerAlive())
        {
            gameOverFrames = game.GameOverShown ? gameOverFrames + 1 : 0;
            if (gameOverFrames > 120)
            {
                gameOverFrames = 0;
                Tap(frame, Key.Enter, now);
            }

            return;
        }

        gameOverFrames = 0;
        var hull = game.getPlayer()!;
        frame.AnalogHorizontal = Steer(hull);
        if (ChargedButtonReady() && now - lastTap > 10)
        {
            Tap(frame, Key.Space, now);
        }
    }

    private float Steer(SceneObject hull)
    {
        var here = hull.Position.XY;
        var push = 0f;
        SceneObject.FindAllWithTag("physicalObject", buffer);
        foreach (var o in buffer)
        {
            if (!o.HasComponent<Asteroid>())
            {
                continue;
            }

            var d = o.Position.XY - here;
            var reach = Corridor + (o.Scale.X * 0.5f);
            if (d.Y < -2f || d.Y > LookAhead || MathF.Abs(d.X) > reach)
            {
                continue;
            }

            // Nearer threats weigh more; dodge to the side the hazard is not on.
            var weight = (1f - (MathF.Abs(d.X) / reach)) * (1f - (MathF.Max(0f, d.Y) / LookAhead));
            push += (d.X >= 0f ? -1f : 1f) * weight;
        }

        if (MathF.Abs(push) < 0.15f)
        {
            push = Attraction(here) - (here.X * 0.02f);
        }

        var desired = Math.Clamp(push, -1f, 1f);
        var tilt = MathUtil.WrapDegrees(hull.Body!.Rotation);
        var targetTilt = -desired * MaxTilt;
        return Math.Clamp((tilt - targetTilt) / 12f, -1f, 1f);
    }

    private float Attraction(Vec2 here)
    {
        var best = float.MaxValue;
        var pull = 0f;
        foreach (var tag in (ReadOnlySpan<string>)["shieldPowerup", "boostPowerup"])
        {
            SceneObject.FindAllWithTag(tag, buffer);
            foreach (var p in buffer)
            {
                var d = p.Position.XY - here;
                if (d.Y > 0f && d.Y < 30f && d.SqrMagnitude < best)
                {
                    best = d.SqrMagnitude;
                    pull = Math.Clamp(d.X / 4f, -1f, 1f);
                }
            }
        }

        return pull;
    }

    /// <summary>The boost or EMP button is lit: the charged equipment can fire.</summary>
    internal static bool ChargedButtonReady()
    {
        var objects = Application.Current.Scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i].ActiveInHierarchy && objects[i].GetComponent<Button>() is { Key: Key.Space, Interactable: true })
            {
                return true;
            }
        }

        return false;
    }

    private void Tap(InputFrame frame, Key key, int now)
    {
        frame.KeyEvents.Add(new KeyEvent(key, true));
        frame.KeyEvents.Add(new KeyEvent(key, false));
        lastTap = now;
    }
}
