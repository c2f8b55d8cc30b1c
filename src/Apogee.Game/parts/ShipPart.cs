using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// One physical piece of a rocket: hit points, damage from hazards, the damage tint and the low-health
/// blink, its movement over the last step, the turn force of the pieces below it, and the attach
/// operations that hang new pieces on it from templates.
/// </summary>
public abstract class ShipPart : Component
{
    public const float INVULNERABILITY_TIME = 0.75f;

    private readonly List<SceneObject> partsFound = [];

    public int maxHitPoints;
    protected int hitPoints;
    protected Vec3 oldPosition;
    public Vec3 movementVector;
    public Body rigidBody = null!;
    protected ShipPart? parent;
    protected AudioManager? audioManager;
    protected float lastHit;
    protected List<ShipPart> shipParts = [];

    private SpriteRenderer? sprite;

    protected ShipPart()
    {
        maxHitPoints = 4;
    }

    /// <summary>Current hit points (0 or −1 once grounded or destroyed).</summary>
    public int HitPoints => hitPoints;

    /// <summary>The parts attached below this one, in attach order; destroyed ones stay listed.</summary>
    public IReadOnlyList<ShipPart> AttachedParts => shipParts;

    /// <summary>The part this one hangs on, while it still exists.</summary>
    public ShipPart? ParentPart => parent is { Exists: true } ? parent : null;

    /// <summary>Speed over the last physics step in world units per second.</summary>
    public float GetSpeed() => movementVector.XY.Magnitude / Time.DeltaTime;

    public Vec3 GetMovementVector() => movementVector;

    /// <summary>The sum of the turn forces of the parts below, destroyed ones included.</summary>
    public virtual float GetTurnForce()
    {
        var sum = 0f;
        foreach (var part in shipParts)
        {
            sum += part.GetTurnForce();
        }

        return sum;
    }

    public Booster AddBasicBooster(Vec2 pos) => Attach<Booster>("Prefabs/basic_booster", pos, 0.1f, mirrors: false);

    public Canard AddBasicCanard(Vec2 pos) => Attach<Canard>("Prefabs/basic_canard", pos, 0f, mirrors: true);

    public Bumper AddBumperBumper(Vec2 pos) => Attach<Bumper>("Prefabs/bumper_bumper", pos, -0.1f, mirrors: true);

    public SolarPanel AddBumperSolarPanel(Vec2 pos) => Attach<SolarPanel>("Prefabs/bumper_solar_panel", pos, 0f, mirrors: true);

    public Canard AddBomberWing(Vec2 pos) => Attach<Canard>("Prefabs/bomber_wing", pos, 0.1f, mirrors: true);

    public Turret AddBomberTurret(Vec2 pos) => Attach<Turret>("Prefabs/bomber_turret", pos, -0.1f, mirrors: false, turret =>
    {
        turret.orientation = pos.X > 0f ? -8f : 8f;
        turret.Object.Rotation = new Vec3(0f, 0f, turret.orientation);
    });

    public EMPCannon AddEMPCannon(Vec2 pos) => Attach<EMPCannon>("Prefabs/emp_cannon", pos, -0.1f, mirrors: true);

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnAwake()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    protected virtual void UpdatePartsProperties()
    {
    }

    protected static float DegreeToRadian(float angle) => angle * 3.1415927f / 180f;

    /// <summary>The unit vector a body points along: rotation 0 is up, positive turns counter-clockwise.</summary>
    protected static Vec2 Heading(Body body)
    {
        var r = DegreeToRadian(body.Rotation);
        return new Vec2(-MathF.Sin(r), MathF.Cos(r));
    }

    protected void SetTint(Rgba tint)
    {
        if (sprite is not null)
        {
            sprite.Color = tint;
        }
    }

    protected override void Created()
    {
        rigidBody = Object.Body ?? throw new InvalidOperationException($"The ship part '{Object.Name}' has no body.");
        sprite = Object.GetComponentInChildren<SpriteRenderer>();
        audioManager = AudioManager.GetInstance();
        hitPoints = maxHitPoints;
        oldPosition = Object.Position;
        shipParts = [];
        RocketContacts.IgnoreRocketParts(Object, partsFound);

        OnAwake();
    }

    protected override void Step()
    {
        var position = Object.Position;
        movementVector = position - oldPosition;
        oldPosition = position;
        lastHit += Time.DeltaTime;
        if (hitPoints == 1 && maxHitPoints != 1)
        {
            var m = MathF.Min(Time.FrameCount % 40 / 40f, 0.45f);
            SetTint(new Rgba((0.5f * m) + 0.5f, m, m, 1f));
        }

        OnUpdate();
    }

    protected override void SolidContact(in Contact contact) => TakeContact(contact.Other);

    /// <summary>A solid contact with another object began: damage, sparks, shake and sound.</summary>
    internal void TakeContact(SceneObject other)
    {
        if (other.Tag != "physicalObject")
        {
            return;
        }

        if (other.HasComponent<Ground>())
        {
            hitPoints = 0;
        }

        if (!(lastHit > INVULNERABILITY_TIME))
        {
            return;
        }

        lastHit = 0f;
        hitPoints -= 1;
        var f = hitPoints / (float)maxHitPoints;
        SetTint(new Rgba((0.5f * f) + 0.5f, f, f, 1f));
        UpdatePartsProperties();
        if (hitPoints <= 0)
        {
            OnDestroyed();
            Object.Destroy();
        }

        ParticleFactory.getInstance().Create(ParticleFactory.SPARKS, other.Position);
        if (parent is { Exists: true } || GetType() == typeof(Rocket))
        {
            CameraManager.GetInstance()!.shakeIntensity = 0.25f;
            if (hitPoints > 0)
            {
                audioManager!.PlaySingle(AudioManager.IMPACT_SOUND, true);
            }
        }
    }

    private T Attach<T>(string templatePath, Vec2 pos, float dz, bool mirrors, Action<T>? specific = null)
        where T : ShipPart
    {
        var created = Resources.LoadTemplate(templatePath).Instantiate();
        var part = created.GetComponent<T>()
            ?? throw new InvalidOperationException($"The template {templatePath} has no {typeof(T).Name} on its root object.");
        var here = Object.Position;
        created.Position = new Vec3(here.X + pos.X, here.Y + pos.Y, here.Z + dz);
        if (mirrors && pos.X < 0f)
        {
            created.Rotate(new Vec3(0f, 180f, 0f));
        }

        specific?.Invoke(part);
        Object.AddComponent<FixedJoint>().ConnectedBody = part.rigidBody;
        part.parent = this;
        shipParts.Add(part);
        return part;
    }
}
