/*
 * Keeps a shield ball in orbit and lets it wear down and recover. Step places the ball around
 * rotationCenter, then regenerates hit points and recolours the sprite and trail to match;
 * TriggerContact takes hit points away and pushes the hazard. Whoever creates the ball must set
 * rotationCenter before the first Step, because a ball without an existing centre destroys itself.
 */
using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// One of the energy model's three balls: it circles the hull, knocks hazards that touch it away from
/// the hull, loses a hit point per counted hit, is immune for 60 frames after one, and regenerates.
/// </summary>
public class EnergyBall : Component
{
    public const float PUSH_STRENGTH = 1200f;
    public const float ROTATION_DISTANCE = 1f;
    public const float ROTATION_SPEED = 6f;
    public const float REGENERATION_RATE = 0.06f;
    public const float INVULNERABILITY_FRAMES = 60f;

    private readonly List<SceneObject> found = [];

    public float maxHitPoints = 2f;
    public float rotationOffset;
    private float hitPoints;
    private float elapsedTime;
    private float lastHitFrame;
    public SceneObject? rotationCenter;

    private readonly GradientColorKey wornKey = new() { Time = 0f };
    private SpriteRenderer? look;
    private TrailRenderer? trail;
    private Gradient? wornGradient;

    public float HitPoints => hitPoints;

    protected override void Created()
    {
        hitPoints = maxHitPoints;
        elapsedTime = 0f;
        lastHitFrame = 0f;
        look = Object.GetComponentInChildren<SpriteRenderer>();
        trail = Object.GetComponentInChildren<TrailRenderer>();
        RocketContacts.IgnoreRocketParts(Object, found);
    }

    protected override void Step()
    {
        var dt = Time.DeltaTime;
        elapsedTime += dt;
        if (rotationCenter is { Exists: true } centre)
        {
            var c = centre.Position;
            // At 6 radians per second one turn takes about 1.05 s; balls with different offsets
            // stay apart on the same circle.
            var phi = rotationOffset + (elapsedTime * ROTATION_SPEED);
            Object.Position = new Vec3(c.X + (MathF.Cos(phi) * ROTATION_DISTANCE), c.Y + (MathF.Sin(phi) * ROTATION_DISTANCE), c.Z);
        }
        else
        {
            Object.Destroy();
        }

        if (hitPoints < maxHitPoints)
        {
            // A lost point takes 1 / 0.06, about 16.7 s, to return. The step that reaches the
            // maximum still runs the recolouring, with b at 1, and so sets the sprite back to
            // white.
            hitPoints = MathF.Min(maxHitPoints, hitPoints + (dt * REGENERATION_RATE));
            var b = hitPoints / maxHitPoints;
            if (look is not null)
            {
                look.Color = new Rgba(0.5f + (0.5f * b), b, b, 1f);
            }

            if (trail is not null)
            {
                // One gradient per ball, rebuilt in place: the trail's alpha keys, a worn colour fading to white.
                wornGradient ??= new Gradient
                {
                    AlphaKeys = trail.ColorGradient.AlphaKeys,
                    ColorKeys = [wornKey, new GradientColorKey { Color = Rgba.White, Time = 1f }],
                };
                // This key object is already among the gradient's colour keys, so changing it
                // recolours one end of the trail without a new gradient.
                wornKey.Color = new Rgba(0.5f + (0.5f * b), 0.8f * b, 0.5f * b, 1f);
                trail.ColorGradient = wornGradient;
            }
        }
    }

    protected override void TriggerContact(in Contact contact)
    {
        var other = contact.Other;
        if (other.Tag != "physicalObject" || other.GetComponent<Asteroid>() is not { } asteroid || rotationCenter is not { Exists: true } centre)
        {
            return;
        }

        var frame = (float)Time.FrameCount;
        // After a hit on frame 100 the next one counts from frame 161; contacts in between neither
        // cost a point nor push the hazard.
        if (lastHitFrame + INVULNERABILITY_FRAMES < frame)
        {
            lastHitFrame = frame;
            // From 2 points a hit leaves 1; a second of regeneration makes it 1.06, so the next
            // hit leaves 0.06 and the ball survives it.
            hitPoints -= 1f;
            ParticleFactory.getInstance().Create(ParticleFactory.SPARKS, other.Position);
            if (other.Body is { } body)
            {
                body.AddForce((other.Position.XY - centre.Position.XY).Normalized * PUSH_STRENGTH * body.Mass);
            }

            asteroid.ActivateTrail();
            AudioManager.GetInstance()!.PlaySingle(AudioManager.SHIELD_KNOCKBACK_SOUND, true);
        }

        if (hitPoints <= 0f)
        {
            Object.Destroy();
        }
    }
}
