/*
 * Holds a charge that fills through AddCharge, waits at full for a press, and drains after
 * Discharge. The button, created in OnAwake with Discharge as its callback, only starts the drain;
 * OnUpdate then pushes the hull update by update and refreshes the bar, the button and the loader.
 */
using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// The bumper model's ram: charged by two solar panels; when full its button lights up, and a press
/// drives the hull forward along its own axis while the charge drains over 0.45 s.
/// </summary>
public class Bumper : ElectricShipPart
{
    public const float MAX_CHARGE = 100f;
    public const float PUSH_FORCE = 2000f;
    public const float DISCHARGE_RATE = 0.45f;

    public SceneObject? ChargeBar;
    public SceneObject? BoostButtonObj;
    public Button? BoostButton;
    public Animator? boostButtonLoader;
    private float charge;
    private bool isDischarging;

    public float Charge => charge;

    public bool IsDischarging => isDischarging;

    public override void AddCharge(float f) => TakeCharge(ref charge, MAX_CHARGE, isDischarging, f);

    public override bool IsFullyCharged() => charge >= MAX_CHARGE;

    public void Discharge()
    {
        // Right after a press the charge is still full until OnUpdate drains it, so the second
        // test is what keeps another press from playing the sound again.
        if (!IsFullyCharged() || isDischarging)
        {
            return;
        }

        AudioManager.GetInstance()!.PlaySingle(AudioManager.BOOST_SOUND, true);
        isDischarging = true;
    }

    protected override void OnAwake()
    {
        isDischarging = false;
        charge = 0f;
        (BoostButtonObj, BoostButton, boostButtonLoader) = ChargeButton.Create("Prefabs/ui/boostButton", Discharge);
    }

    protected override void OnUpdate()
    {
        var ready = IsFullyCharged() && !isDischarging;
        var t = ready ? 1f : 0.75f;
        if (ChargeBar is { Exists: true } bar)
        {
            bar.LocalScale = new Vec3(charge / MAX_CHARGE, 1f, 1f);
            if (bar.GetComponent<SpriteRenderer>() is { } barSprite)
            {
                barSprite.Color = new Rgba(t, t, t, 1f);
            }
        }

        if (BoostButtonObj is { Exists: true } buttonObj && BoostButton is not null)
        {
            ChargeButton.Show(buttonObj, BoostButton, ready);
        }

        if (isDischarging)
        {
            // Drained before the hull is looked at: without a living parent the charge is spent
            // with no push. The update that ends the discharge still pushes once.
            isDischarging = Drain(ref charge, MAX_CHARGE, DISCHARGE_RATE);
            if (parent is { Exists: true } hull)
            {
                hull.rigidBody.AddForce(Heading(hull.rigidBody) * Time.DeltaTime * PUSH_FORCE);
            }
        }

        boostButtonLoader?.SetFloat("progress", charge / MAX_CHARGE);
    }

    protected override void UpdatePartsProperties()
    {
        if (hitPoints <= 0)
        {
            // OnUpdate tests Exists before it touches the button, so the part can go on updating
            // after this.
            BoostButtonObj?.Destroy();
        }
    }
}
