/*
 * Aims and fires a turret, and flies its shots. On each step OnUpdate searches the tagged objects
 * for the nearest hazard inside range and cone, turns the gun to it and, once the reload time has
 * passed, launches a projectile. TurretProjectile then bends its own path towards hazards until it
 * touches one or its lifetime runs out.
 */
using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// A turret on a military wing: it aims at the nearest hazard within 11 units and 25° of its mounting
/// direction and fires a projectile straight at it at most once every 4.5 s.
/// </summary>
public class Turret : ShipPart
{
    public const float MAX_ANGLE = 25f;
    public const float PROJECTILE_FORCE = 250f;
    public const float MAX_TARGET_DISTANCE = 11f;
    public const float FIRE_RATE = 4.5f;

    private readonly List<SceneObject> found = [];

    public SceneObject? gun;
    public Template? projectilePrefab;
    private float lastShoot;
    public float orientation;

    protected override void OnAwake()
    {
        // Starts fully reloaded, so the first target is fired at without a wait.
        lastShoot = FIRE_RATE;
        projectilePrefab = Resources.LoadTemplate("Prefabs/turret_projectile");
    }

    protected override void OnUpdate()
    {
        SceneObject? target = null;
        var best = 0f;
        var aim = 0f;
        var here = Object.Position;
        SceneObject.FindAllWithTag("physicalObject", found);
        foreach (var o in found)
        {
            if (!o.HasComponent<Asteroid>())
            {
                continue;
            }

            var dx = o.Position.X - here.X;
            var dy = o.Position.Y - here.Y;
            var bearing = MathF.Atan2(dy, dx);
            var distance = MathF.Sqrt((dx * dx) + (dy * dy));
            // A hazard updates best only if it also passes the angle test, so a closer one outside
            // the cone doesn't hide a farther one inside it.
            if (distance < MAX_TARGET_DISTANCE && (target is null || distance < best))
            {
                // Atan2 counts from the right while rotation 0 points up, hence the 90. With
                // orientation 8, a hazard straight up gives 90 - 90 - 8 = -8, inside the 25
                // allowed.
                var off = (bearing * 57.29578f) - 90f - orientation;
                if (MathF.Abs(off) < MAX_ANGLE)
                {
                    target = o;
                    aim = off;
                    best = distance;
                }
            }
        }

        // Time counts without a target too, so a turret that has waited fires at once, but only
        // one shot, since firing resets it to 0.
        lastShoot += Time.DeltaTime;
        if (target is null)
        {
            return;
        }

        if (gun is not null)
        {
            gun.Rotation = new Vec3(0f, 0f, aim);
        }

        if (lastShoot >= FIRE_RATE)
        {
            lastShoot = 0f;
            var shot = projectilePrefab!.Instantiate();
            shot.Position = here;
            shot.Body!.AddForce((target.Position.XY - here.XY).Normalized * PROJECTILE_FORCE);
            AudioManager.GetInstance()!.PlaySingle(AudioManager.TURRET_FIRE_SOUND, true);
        }
    }
}

/// <summary>A turret's shot: drawn towards nearby hazards, it knocks the first one it touches away from the player.</summary>
public class TurretProjectile : Component
{
    public const float PUSH_STRENGTH = 700f;
    public const float MAX_LIFETIME = 3f;
    private const float MAGNET_FORCE = 10f;
    private const float MAGNET_DISTANCE = 3f;

    private readonly List<SceneObject> found = [];

    public float lifetime;

    protected override void Started() => lifetime = 0f;

    protected override void Frame()
    {
        lifetime += Time.DeltaTime;
        if (lifetime > MAX_LIFETIME)
        {
            Object.Destroy();
        }

        // Closer hazards pull harder: 10 at distance 1, about 4.7 at distance 2, nothing from 3
        // on.
        RocketContacts.PullTowardsHazards(Object, found, MAGNET_DISTANCE, MAGNET_FORCE, 1.1f);
    }

    protected override void TriggerContact(in Contact contact)
    {
        var other = contact.Other;
        if (other.Tag != "physicalObject" || other.GetComponent<Asteroid>() is not { } asteroid)
        {
            return;
        }

        AchievementManager.Getinstance().AddProgress("deflect-asteroids", 1);
        var game = GameManager.GetInstance()!;
        var player = new Vec2(game.playerX, game.playerY);
        Object.Destroy();
        ParticleFactory.getInstance().Create(ParticleFactory.SPARKS, other.Position);
        if (other.Body is { } body)
        {
            // The direction runs from the player to the hazard, so the hazard is sent away from
            // the ship whichever side the shot came from.
            body.AddForce((other.Position.XY - player).Normalized * PUSH_STRENGTH * body.Mass);
        }

        asteroid.ActivateTrail();
    }
}
