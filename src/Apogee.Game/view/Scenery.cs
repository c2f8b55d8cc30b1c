/*
 * Moves and fades the backdrop according to the player's altitude and motion, which the in-game
 * components read from GameManager in each step. The scenery layers share a base class that
 * fetches the material when started; their steps then set its transparency first and scroll its
 * texture second. The title stars scroll by time alone and need no player. The speed streaks are
 * switched on and off by the player's speed instead of altitude.
 */
using Apogee.Engine;

namespace Apogee.Game;

/// <summary>Keeps the backdrop with the player: sideways always, and 500 units below once above 500.</summary>
public class Background : Component
{
    private GameManager? gameManager;

    protected override void Created() => gameManager = GameManager.GetInstance();

    protected override void Step()
    {
        var here = Object.Position;
        // At 500 or below the backdrop keeps whatever height it last had; at 800 it is placed at
        // 300.
        var y = gameManager!.playerY > 500f ? gameManager.playerY - 500f : here.Y;
        Object.Position = new Vec3(gameManager.playerX, y, here.Z);
    }
}

/// <summary>A textured layer whose transparency follows the altitude and whose texture scrolls with the rocket.</summary>
public abstract class SceneryLayer : Component
{
    /// <summary>
    /// Set in Started, so SetAlpha and Scroll can be used only after that.
    /// </summary>
    protected Material _material = null!;

    public Material LayerMaterial => _material;

    protected static float Altitude => GameManager.GetInstance()!.playerY;

    protected override void Started() =>
        _material = (Object.GetComponent<LayerRenderer>() ?? throw new InvalidOperationException($"The layer '{Object.Name}' has no layer renderer.")).Material;

    protected void SetAlpha(float alpha) => _material.Color = _material.Color with { A = alpha };

    /// <summary>
    /// Adds to the present offset, so the texture stays where it is when the player stops. The step
    /// is the movement vector times speed times frame time, on each axis.
    /// </summary>
    protected void Scroll(float speed)
    {
        var m = GameManager.GetInstance()!.getPlayerMovementVector();
        var k = Time.DeltaTime * speed;
        var o = _material.TextureOffset;
        _material.TextureOffset = new Vec2((m.X * k) + o.X, (m.Y * k) + o.Y);
    }
}

/// <summary>Clouds near the ground: opaque at altitude 0, gone at 420.</summary>
public class Clouds : SceneryLayer
{
    private const float MAXIMUM_VISIBLE_HEIGHT = 420f;
    private const float SPEED = 0.11f;

    protected override void Step()
    {
        SetTextureTransparency();
        SetTextureOffset();
    }

    private void SetTextureTransparency()
    {
        var a = Altitude;
        // Falls linearly with altitude: 105 gives (420 - 105) / 420 = 0.75.
        SetAlpha(a > MAXIMUM_VISIBLE_HEIGHT ? 0f : (MAXIMUM_VISIBLE_HEIGHT - a) / MAXIMUM_VISIBLE_HEIGHT);
    }

    private void SetTextureOffset() => Scroll(SPEED);
}

/// <summary>A backdrop band shown between two altitudes, scrolling only strictly inside its band.</summary>
public class AstralBackground : SceneryLayer
{
    private const float SPEED = 0.11f;

    /// <summary>
    /// Instance fields rather than constants, so each layer can be given its own band.
    /// </summary>
    public float MINIMUM_VISIBLE_HEIGHT = 420f;
    public float MAXIMUM_VISIBLE_HEIGHT = 880f;

    protected override void Step()
    {
        SetTextureTransparency();
        SetTextureOffset();
    }

    private void SetTextureTransparency()
    {
        var a = Altitude;
        // Both edges count as visible and there is no fade: the band switches between fully opaque
        // and fully transparent.
        SetAlpha(a >= MINIMUM_VISIBLE_HEIGHT && a <= MAXIMUM_VISIBLE_HEIGHT ? 1f : 0f);
    }

    private void SetTextureOffset()
    {
        var a = Altitude;
        if (a > MINIMUM_VISIBLE_HEIGHT && a < MAXIMUM_VISIBLE_HEIGHT)
        {
            Scroll(SPEED);
        }
    }
}

/// <summary>Stars fading in from altitude 100, at full strength from about 656.</summary>
public class Stars : SceneryLayer
{
    private const float MINIMUM_VISIBLE_HEIGHT = 100f;
    private const float VISIBILITY_INCREASE = 0.0018f;
    private const float SPEED = 0.5f;

    protected override void Step()
    {
        SetTextureTransparency();
        SetTextureOffset();
    }

    private void SetTextureTransparency()
    {
        var a = Altitude;
        // Starts from 0 at altitude 100, so the stars appear without a jump; 350 gives 250 *
        // 0.0018 = 0.45, and the minimum caps the value at 1.
        SetAlpha(a < MINIMUM_VISIBLE_HEIGHT ? 0f : MathF.Min(1f, (a - MINIMUM_VISIBLE_HEIGHT) * VISIBILITY_INCREASE));
    }

    private void SetTextureOffset() => Scroll(SPEED);
}

/// <summary>The title screen's stars, drifting slowly upward.</summary>
public class StarsTitle : Component
{
    private const float SPEED = 0.5f;

    private Material _material = null!;

    protected override void Started() =>
        _material = (Object.GetComponent<LayerRenderer>() ?? throw new InvalidOperationException($"The layer '{Object.Name}' has no layer renderer.")).Material;

    protected override void Step() => SetTextureOffset();

    /// <summary>
    /// The offset grows by 0.05 per second, and X is held at 0.
    /// </summary>
    private void SetTextureOffset() =>
        _material.TextureOffset = new Vec2(0f, (SPEED * 0.1f * Time.DeltaTime) + _material.TextureOffset.Y);
}

/// <summary>Speed streaks that run while the player goes faster than 15 units per second, along its motion.</summary>
public class SpeedParticles : Component
{
    private const float SPEED_ACTIVATION_THRESHOLD = 15f;

    private GameManager? gameManager;
    /// <summary>
    /// Mirrors whether the effect is playing, so that Play and Stop are called only when the speed
    /// crosses the threshold and not in every step.
    /// </summary>
    private bool active;
    private ParticleEmitter effect = null!;

    public bool IsRunning => active;

    /// <summary>
    /// Also turns the result back by 90 degrees, so that motion straight up gives 0 and motion to
    /// the right gives -90.
    /// </summary>
    protected static float RadianToDegree(float angle) => (angle * 180f / 3.1415927f) - 90f;

    protected override void Created()
    {
        gameManager = GameManager.GetInstance();
        active = false;
        effect = Object.GetComponent<ParticleEmitter>() ?? throw new InvalidOperationException("The speed streaks need a particle effect on their object.");
        // Stopped here so that the effect agrees with the cleared flag before the first step.
        effect.Stop();
    }

    protected override void Step()
    {
        // The direction is followed only while the streaks run; after they stop, the object keeps
        // its last angle.
        if (active)
        {
            var v = gameManager!.getPlayerMovementVector().Normalized;
            Object.Rotation = new Vec3(0f, 0f, RadianToDegree(MathF.Atan2(v.Y, v.X)));
        }

        var speed = gameManager!.getPlayerMovementSpeed();
        if (speed > SPEED_ACTIVATION_THRESHOLD && !active)
        {
            active = true;
            // A speed of exactly 15 counts as slow: it does not start the streaks, and it stops
            // them if they are running.
            effect.Play();
        }
        else if (speed <= SPEED_ACTIVATION_THRESHOLD && active)
        {
            active = false;
            effect.Stop();
        }
    }
}
