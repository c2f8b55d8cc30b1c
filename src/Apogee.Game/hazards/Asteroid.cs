using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// On every hazard: tracks its movement, takes it out of play once it is more than 25 units below the
/// player, and shows a fading trail for 2 s after something knocks it away.
/// </summary>
public class Asteroid : Component
{
    public const float TRAIL_MAX_LIFETIME = 2f;

    private Vec3 oldPosition;
    public Vec3 movementVector;
    private Body rigidBody = null!;
    private GameManager? gameManager;
    private TrailRenderer trailRenderer = null!;
    private float trailLifetime;

    public TrailRenderer Trail => trailRenderer;

    public float TrailLifetime => trailLifetime;

    public float GetSpeed() => movementVector.XY.Magnitude / Time.DeltaTime;

    /// <summary>Shows the trail at full width and starts its 2-second fade.</summary>
    public void ActivateTrail()
    {
        trailRenderer.Emitting = true;
        trailLifetime = 0f;
        trailRenderer.WidthMultiplier = 1f;
    }

    protected override void Created()
    {
        rigidBody = Object.Body ?? throw new InvalidOperationException($"The hazard '{Object.Name}' has no body.");
        trailRenderer = Object.GetComponentInChildren<TrailRenderer>()
            ?? throw new InvalidOperationException($"The hazard '{Object.Name}' has no trail.");
        trailLifetime = TRAIL_MAX_LIFETIME;
        trailRenderer.Emitting = false;
        oldPosition = Object.Position;
        gameManager = GameManager.GetInstance();
    }

    protected override void Step()
    {
        var position = Object.Position;
        movementVector = position - oldPosition;
        oldPosition = position;
        if (position.Y + 25f < gameManager!.playerY)
        {
            trailRenderer.Emitting = false;
            Object.SetActive(false);
        }

        if (trailLifetime < TRAIL_MAX_LIFETIME)
        {
            trailLifetime += Time.DeltaTime;
            trailRenderer.WidthMultiplier = 1f - (trailLifetime * 0.5f);
        }
        else if (trailRenderer.Emitting)
        {
            trailRenderer.Emitting = false;
        }
    }
}

/// <summary>On the launch ground: hazards that land on it leave play with sparks.</summary>
public class Ground : Component
{
    protected override void SolidContact(in Contact contact)
    {
        var other = contact.Other;
        if (other.Tag != "physicalObject" || !other.HasComponent<Asteroid>())
        {
            return;
        }

        other.SetActive(false);
        ParticleFactory.getInstance().Create(ParticleFactory.SPARKS, other.Position);
    }
}

/// <summary>The shield and boost pickups: they pulse, are pulled towards a nearby rocket, and go once far behind.</summary>
public class Powerup : Component
{
    private const float MAX_ATTRACTION_DISTANCE = 3f;
    private const float ATTRACTION_FORCE = 30f;

    private GameManager? gameManager;

    protected override void Started() => gameManager = GameManager.GetInstance();

    protected override void Step()
    {
        if (gameManager!.playerY > Object.Position.Y + 50f)
        {
            Object.Destroy();
        }

        Pulse();
        SetAttractionForce();
    }

    private void Pulse()
    {
        var s = Object.LocalScale.X;
        if (s > 1.5f)
        {
            var next = MathF.Max(s - (4f * 0.2f * Time.DeltaTime), 1f);
            Object.LocalScale = new Vec3(next, next, next);
        }
        else
        {
            Object.LocalScale = new Vec3(1.8f, 1.8f, 1.8f);
        }
    }

    private void SetAttractionForce()
    {
        var here = Object.Position;
        var player = new Vec2(gameManager!.playerX, gameManager.playerY);
        var d = Vec2.Distance(player, here.XY);

        // At the player's very position there is no direction to move in: the pull stops there.
        if (!(d < MAX_ATTRACTION_DISTANCE) || !gameManager.isPlayerAlive() || d <= 0f)
        {
            return;
        }

        var dir = (player - here.XY).Normalized;
        var move = dir * (ATTRACTION_FORCE / (d * d)) * Time.DeltaTime;
        Object.Position = new Vec3(here.X + move.X, here.Y + move.Y, here.Z);
    }
}
