/*
 * Runs the EMP weapon from charging to explosion. Solar panels feed EMPCannon through AddCharge
 * until it is full, and a press of its button on the canvas calls Discharge, which launches a ball
 * and starts the drain. OnUpdate, run by the base class on each step, then empties the cannon and
 * refreshes the button and loader. EMPBall steers itself to nearby hazards and ends in Explode,
 * reached by contact or by timeout.
 */
using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// The EMP model's cannon: charged by four solar panels; when full its button lights up, and a press
/// fires one EMP ball along the cannon's axis and empties the cannon over 0.45 s.
/// </summary>
public class EMPCannon : ElectricShipPart
{
    /// <summary>
    /// Four undamaged panels at 3.5 per second give 14 per second, so a full charge takes about
    /// 12.1 s.
    /// </summary>
    public const float MAX_CHARGE = 170f;
    public const float PROJECTILE_FORCE = 55f;
    public const float DISCHARGE_RATE = 0.45f;

    public SceneObject? EMPButtonObj;
    public Button? EMPButton;
    public Animator? boostButtonLoader;
    private float charge;
    private bool isDischarging;
    private Template? projectilePrefab;

    public float Charge => charge;

    public override void AddCharge(float f) => TakeCharge(ref charge, MAX_CHARGE, isDischarging, f);

    public override bool IsFullyCharged() => charge >= MAX_CHARGE;

    public void Discharge()
    {
        // The charge stays full until the next OnUpdate drains it, so the flag is what stops a
        // second press from firing again.
        if (!IsFullyCharged() || isDischarging)
        {
            return;
        }

        var audio = AudioManager.GetInstance()!;
        audio.PlaySingle(AudioManager.BOOST_SOUND, true);
        isDischarging = true;
        var ball = projectilePrefab!.Instantiate();
        ball.Position = Object.Position;
        var d = Heading(rigidBody);
        // The ball starts with the cannon's own velocity, so the launch force adds to the ship's
        // motion.
        ball.Body!.Velocity = rigidBody.Velocity;
        ball.Body.AddForce(d * PROJECTILE_FORCE);
        audio.PlaySingle(AudioManager.EMP_FIRE_SOUND, true);
    }

    protected override void OnAwake()
    {
        isDischarging = false;
        charge = 0f;
        projectilePrefab = Resources.LoadTemplate("Prefabs/emp_ball");
        (EMPButtonObj, EMPButton, boostButtonLoader) = ChargeButton.Create("Prefabs/ui/empButton", Discharge);
    }

    protected override void OnUpdate()
    {
        var ready = IsFullyCharged() && !isDischarging;
        if (EMPButtonObj is { Exists: true } buttonObj && EMPButton is not null)
        {
            ChargeButton.Show(buttonObj, EMPButton, ready);
        }

        if (isDischarging)
        {
            // A step of 0.02 s removes 170 * 0.02 / 0.45, about 7.6; the flag drops when the
            // charge reaches 0, which lets AddCharge work again.
            isDischarging = Drain(ref charge, MAX_CHARGE, DISCHARGE_RATE);
        }

        boostButtonLoader?.SetFloat("progress", charge / MAX_CHARGE);
    }

    protected override void UpdatePartsProperties()
    {
        if (hitPoints <= 0)
        {
            // The button hangs under the canvas and not under the cannon, so it has to be removed
            // here when the last hit point goes.
            EMPButtonObj?.Destroy();
        }
    }
}

/// <summary>
/// A short-lived EMP projectile: drawn towards hazards close to it, it explodes on touching one or after
/// 0.75 s, pushing every hazard within 6 units away from the player's rocket.
/// </summary>
public class EMPBall : Component
{
    public const float PUSH_STRENGTH = 700f;
    public const float EXPLOSION_RADIUS = 6f;
    public const float MAX_LIFETIME = 0.75f;
    public const float MAGNET_FORCE = 10f;
    public const float MAGNET_DISTANCE = 2f;

    private readonly List<SceneObject> found = [];

    private float elapsedTime;
    private bool exploded;

    protected override void Created()
    {
        elapsedTime = 0f;
        RocketContacts.IgnoreRocketParts(Object, found);
    }

    protected override void Step()
    {
        elapsedTime += Time.DeltaTime;
        if (elapsedTime > MAX_LIFETIME)
        {
            Explode();
            return;
        }

        RocketContacts.PullTowardsHazards(Object, found, MAGNET_DISTANCE, MAGNET_FORCE, 1.5f);
    }

    protected override void TriggerContact(in Contact contact)
    {
        var other = contact.Other;
        if (other.Tag == "physicalObject" && other.HasComponent<Asteroid>() && GameManager.GetInstance()?.getPlayer() is { Exists: true })
        {
            Explode();
        }
    }

    private void Explode()
    {
        // Contact and timeout both lead here; only the first call pushes hazards and counts
        // progress.
        if (exploded)
        {
            return;
        }

        exploded = true;
        var here = Object.Position;
        // Hazards are pushed away from the player, not from the blast; without a player the ball's
        // own position is the centre. A hazard 3 right and 4 up of the player gets the direction
        // (0.6, 0.8) and a force of 1400 times its mass.
        var centre = GameManager.GetInstance()?.getPlayer() is { Exists: true } player ? player.Position.XY : here.XY;
        SceneObject.FindAllWithTag("physicalObject", found);
        foreach (var o in found)
        {
            if (o.GetComponent<Asteroid>() is not { } asteroid || Vec3.PlaneDistance(o.Position, here) >= EXPLOSION_RADIUS)
            {
                continue;
            }

            if (o.Body is { } body)
            {
                body.AddForce((o.Position.XY - centre).Normalized * PUSH_STRENGTH * 2f * body.Mass);
            }

            asteroid.ActivateTrail();
            AchievementManager.Getinstance().AddProgress("deflect-asteroids", 1);
        }

        AudioManager.GetInstance()!.PlaySingle(AudioManager.EMP_EXPLOSION, true);
        ParticleFactory.getInstance().Create(ParticleFactory.EMP_EXPLOSION, here);
        Object.Destroy();
    }
}
