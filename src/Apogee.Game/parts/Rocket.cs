using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// The hull: thrusts along its heading, turns under the two steering buttons or the horizontal axis
/// with the summed turn force of its part tree, collects pickups, and ends the run when destroyed.
/// </summary>
public class Rocket : ShipPart
{
    public const float BOOST_STRENGTH = 750f;
    private const float TURNING_ANGULAR_DRAG = 10f;
    private const float STRAIGHT_ANGULAR_DRAG = 25f;
    private const float DEATH_GAMEOVER_DELAY = 1.5f;
    private const float BUTTON_SIZE = 0.17f;

    private readonly List<SceneObject> hazardsFound = [];

    public float maxThrust;
    private float thrust;
    public float turnForce;
    public Template? shieldBarrierPrefab;
    private TemplatePool? shieldBarriers;
    public Button? rightButton;
    public Button? leftButton;
    public SceneObject? rightButtonObj;
    public SceneObject? leftButtonObj;
    public bool leftButtonPressed;
    public bool rightButtonPressed;

    /// <summary>
    /// These values must stand before creation runs, since that copies maxThrust into thrust and
    /// maxHitPoints into the current hit points. A later change to maxThrust reaches thrust only at
    /// the next damage.
    /// </summary>
    public Rocket()
    {
        maxThrust = 700f;
        turnForce = 50f;
        maxHitPoints = 4;
    }

    /// <summary>The hull's thrust now, after damage.</summary>
    public float Thrust => thrust;

    public override float GetTurnForce() => turnForce + base.GetTurnForce();

    /// <summary>A boost pickup: a kick forward, and every hazard in play pushed straight away from the hull.</summary>
    public void ActivateBoost()
    {
        AchievementManager.Getinstance().AddProgress("grab-boosts", 1);
        audioManager!.PlaySingle(AudioManager.KNOCKBACK_SOUND, true);
        ParticleFactory.getInstance().Create(ParticleFactory.BOOST_PARTICLES, Object.Position);
        // A single kick, so it isn't scaled by the step time as the steady thrust in OnUpdate is.
        rigidBody.AddForce(Heading(rigidBody) * BOOST_STRENGTH);
        var hull = Object.Position;
        SceneObject.FindAllWithTag("physicalObject", hazardsFound);
        foreach (var o in hazardsFound)
        {
            if (o.GetComponent<Asteroid>() is not { } asteroid || o.Body is not { } body)
            {
                continue;
            }

            var d = new Vec2(o.Position.X - hull.X, o.Position.Y - hull.Y).Normalized;
            // Multiplying by the mass gives light and heavy hazards the same acceleration; there
            // is no distance limit or falloff.
            body.AddForce(d * BOOST_STRENGTH * 2f * body.Mass);
            asteroid.ActivateTrail();
        }
    }

    protected override void OnAwake()
    {
        leftButtonPressed = false;
        rightButtonPressed = false;
        thrust = maxThrust;
        shieldBarrierPrefab = Resources.LoadTemplate("Prefabs/shieldBarrier");
        shieldBarriers = new TemplatePool(shieldBarrierPrefab);
        PrepareShield();
        setUIButtons();
    }

    // The list a boost fills is sized once the scene's first frame has made the emitter and its pools.
    protected override void Started() => SceneObject.FindAllWithTag("physicalObject", hazardsFound);

    protected override void OnUpdate()
    {
        // The left button wins when both are held, and either button overrides the axis.
        var s = leftButtonPressed ? -1f : rightButtonPressed ? 1f : Input.GetAxis("Horizontal");
        var dt = Time.DeltaTime;
        // Steering costs thrust: at full deflection 1 - 0.65 leaves 35 %, so 700 drops to 245; at
        // half deflection 67.5 % remains.
        rigidBody.AddForce(Heading(rigidBody) * thrust * (1f - MathF.Abs(0.65f * s)) * dt);
        if (MathF.Abs(s) > float.Epsilon)
        {
            rigidBody.AngularDrag = TURNING_ANGULAR_DRAG;
            // Positive rotation is counter-clockwise, so steering right, with s at 1, needs a
            // negative torque. The lower drag set above lets the hull turn; the higher one below
            // damps the leftover spin.
            rigidBody.AddTorque(-(s * GetTurnForce() * dt));
        }
        else
        {
            rigidBody.AngularDrag = STRAIGHT_ANGULAR_DRAG;
        }
    }

    /// <summary>
    /// Three quarters of the thrust are fixed and one quarter follows health: with 700 and 2 of 4
    /// hit points it is 525 + 87.5 = 612.5.
    /// </summary>
    protected override void UpdatePartsProperties() =>
        thrust = (maxThrust * 3f * 0.25f) + (maxThrust * 0.25f * (hitPoints / (float)maxHitPoints));

    /// <summary>
    /// Runs before the base class destroys the hull, so the position is still there for the
    /// explosion.
    /// </summary>
    protected override void OnDestroyed()
    {
        ParticleFactory.getInstance().Create(ParticleFactory.ROCKET_EXPLOSION, Object.Position);
        audioManager!.PlaySingle(AudioManager.EXPLOSION_SOUND, true);
        GameManager.GetInstance()!.TriggerGameOverAfterDelay(DEATH_GAMEOVER_DELAY);
    }

    protected override void TriggerContact(in Contact contact)
    {
        var other = contact.Other;
        if (other.Tag == "shieldPowerup")
        {
            other.Destroy();
            ActivateShield();
        }
        else if (other.Tag == "boostPowerup")
        {
            other.Destroy();
            ActivateBoost();
        }
    }

    private void setUIButtons()
    {
        var canvas = SceneObject.FindWithTag("canvas")
            ?? throw new InvalidOperationException("The hull needs an object tagged \"canvas\" for its steering buttons.");
        var size = canvas.GetComponent<UiRect>()!.Size;
        var (w, h) = (size.X, size.Y);

        rightButtonObj = Resources.LoadTemplate("Prefabs/ui/rightButton").InstantiateUnder(canvas);
        rightButton = rightButtonObj.GetComponent<Button>()!;
        Place(rightButtonObj, new Vec3(w / 3f, -h / 3f, 0f), w);
        rightButton.OnPointerDown.AddListener(() => rightButtonPressed = true);
        rightButton.OnPointerUp.AddListener(() => rightButtonPressed = false);

        leftButtonObj = Resources.LoadTemplate("Prefabs/ui/leftButton").InstantiateUnder(canvas);
        leftButton = leftButtonObj.GetComponent<Button>()!;
        Place(leftButtonObj, new Vec3(-w / 3f, -h / 3f, 0f), w);
        leftButton.OnPointerDown.AddListener(() => leftButtonPressed = true);
        leftButton.OnPointerUp.AddListener(() => leftButtonPressed = false);

        // Has to follow Place, because the touch area is computed from the size set there.
        IncreaseButtonTouchArea(leftButton);
        IncreaseButtonTouchArea(rightButton);
    }

    private static void Place(SceneObject button, Vec3 localPosition, float canvasWidth)
    {
        button.LocalPosition = localPosition;
        button.GetComponent<UiRect>()!.Size = new Vec2(canvasWidth * BUTTON_SIZE, canvasWidth * BUTTON_SIZE);
    }

    private static void IncreaseButtonTouchArea(Button button)
    {
        var label = button.Object.GetComponentInChildren<Text>()
            ?? throw new InvalidOperationException($"The button '{button.Object.Name}' has no text label.");
        var buttonSize = button.Object.GetComponent<UiRect>()!.Size;
        // The label grows, not the button, so the button's own rectangle keeps its size: on a
        // canvas 1200 wide its sides are 204 and the label becomes 408 by 612.
        label.Object.GetComponent<UiRect>()!.Size = new Vec2(2f * buttonSize.X, 3f * buttonSize.Y);
        label.Object.LocalPosition = Vec3.Zero;
    }

    private void ActivateShield()
    {
        audioManager!.PlaySingle(AudioManager.SHIELD_SOUND, true);
        ParticleFactory.getInstance().Create(ParticleFactory.SHIELD_PARTICLES, Object.Position);
        var hull = Object.Position;
        var barrier = shieldBarriers!.Instantiate(new Vec3(hull.X, hull.Y, hull.Z - 0.2f));
        SpentHinge().ConnectedBody = barrier.Body;
    }

    // The first barrier and the hinge that will hold it, made with the hull rather than when a shield is
    // first taken in play: the barrier, inactive, goes back to its pool at the end of this frame, and its
    // hinge keeps the joint made now, to put it back when that barrier comes again.
    private void PrepareShield()
    {
        var hull = Object.Position;
        var first = shieldBarriers!.Instantiate(new Vec3(hull.X, hull.Y, hull.Z - 0.2f));
        first.SetActive(false);
        SpentHinge().ConnectedBody = first.Body;
        first.Destroy();
    }

    // A hinge whose barrier has gone joins the next one (its joint put back as it was when that is the
    // same barrier, made again from the pool), so that a shield taken again adds nothing; a second barrier
    // while the first lasts gets a hinge of its own.
    private HingeJoint SpentHinge()
    {
        var components = Object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is HingeJoint { ConnectedBody: null } hinge)
            {
                return hinge;
            }
        }

        return Object.AddComponent<HingeJoint>();
    }
}
