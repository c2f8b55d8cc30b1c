using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// The bubble a shield pickup puts around the hull for 10 s of frame time: every hazard that enters is
/// knocked away from the player. It blinks in its last 3 s, faster in its last second, then goes.
/// </summary>
public class ShieldBarrier : Component
{
    public const float MAX_LIFETIME = 10f;
    public const float PUSH_STRENGTH = 1800f;

    private readonly List<SceneObject> partsFound = [];

    private float lifetime;
    private SpriteRenderer? look;
    private bool? shownAtFirst;

    public float Lifetime => lifetime;

    protected override void Created()
    {
        lifetime = 0f;
        look = Object.GetComponentInChildren<SpriteRenderer>();

        // Made again from a removed barrier (which may have gone while blinking off), it shows as a new one does.
        if (look is not null)
        {
            shownAtFirst ??= look.Enabled;
            look.Enabled = shownAtFirst.Value;
        }

        RocketContacts.IgnoreRocketParts(Object, partsFound);
    }

    protected override void Frame()
    {
        var remaining = MAX_LIFETIME - lifetime;
        if (remaining < 3f && look is not null)
        {
            var period = remaining < 1f ? 8f : 16f;
            var phase = (float)Time.FrameCount % period;
            look.Enabled = phase >= period / 2f;
        }

        lifetime += Time.DeltaTime;
        if (lifetime > MAX_LIFETIME)
        {
            Object.Destroy();
        }
    }

    protected override void TriggerContact(in Contact contact)
    {
        var other = contact.Other;
        if (other.Tag != "physicalObject" || other.GetComponent<Asteroid>() is not { } asteroid)
        {
            return;
        }

        AchievementManager.Getinstance().AddProgress("deflect-asteroids", 1);
        ParticleFactory.getInstance().Create(ParticleFactory.SPARKS, other.Position);
        var game = GameManager.GetInstance()!;
        var player = new Vec2(game.playerX, game.playerY);
        ParticleFactory.getInstance().Create(ParticleFactory.SPARKS, other.Position);
        if (other.Body is { } body)
        {
            body.AddForce((other.Position.XY - player).Normalized * PUSH_STRENGTH * body.Mass);
        }

        asteroid.ActivateTrail();
        AudioManager.GetInstance()!.PlaySingle(AudioManager.SHIELD_KNOCKBACK_SOUND, true);
    }
}
