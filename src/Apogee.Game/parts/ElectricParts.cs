using Apogee.Engine;

namespace Apogee.Game;

/// <summary>A ship part that stores charge fed to it from outside (by solar panels).</summary>
public abstract class ElectricShipPart : ShipPart
{
    /// <summary>Offers charge; the part alone decides whether to take it, and never fails.</summary>
    public abstract void AddCharge(float f);

    public abstract bool IsFullyCharged();

    /// <summary>
    /// Takes offered charge into <paramref name="charge"/> unless discharging or full, up to the
    /// capacity; the step that fills it up plays the ready sound.
    /// </summary>
    protected void TakeCharge(ref float charge, float capacity, bool discharging, float offered)
    {
        if (discharging || IsFullyCharged())
        {
            return;
        }

        charge = MathF.Min(capacity, charge + offered);
        if (IsFullyCharged())
        {
            AudioManager.GetInstance()!.PlaySingle(AudioManager.BOOST_READY_SOUND, false);
        }
    }

    /// <summary>One step of draining a full charge over <paramref name="duration"/> seconds; false once it is empty.</summary>
    protected static bool Drain(ref float charge, float capacity, float duration)
    {
        charge = MathF.Max(0f, charge + (Time.DeltaTime * -capacity / duration));
        return charge > 0f;
    }
}

/// <summary>A panel feeding its connected electric part a fixed charge per second; damage lowers it.</summary>
public class SolarPanel : ShipPart
{
    public float maxEnergyOutput = 3.5f;
    private float energyOutput;
    public ElectricShipPart? connectedShipPart;

    public float EnergyOutput => energyOutput;

    protected override void OnAwake() => energyOutput = maxEnergyOutput;

    protected override void OnUpdate()
    {
        if (connectedShipPart is not { Exists: true } receiver)
        {
            return;
        }

        receiver.AddCharge(energyOutput * Time.DeltaTime);
    }

    protected override void UpdatePartsProperties() =>
        energyOutput = (maxEnergyOutput * 2f / 3f) + (maxEnergyOutput / 3f * (hitPoints / (float)maxHitPoints));
}

/// <summary>
/// Shared by the bumper and the EMP cannon: the on-screen button they put below the screen centre, its
/// lit or greyed look, and its charge loader.
/// </summary>
internal static class ChargeButton
{
    public static (SceneObject Obj, Button Button, Animator Loader) Create(string template, Action onPress)
    {
        var canvas = SceneObject.FindWithTag("canvas")
            ?? throw new InvalidOperationException("This equipment needs an object tagged \"canvas\" for its button.");
        var obj = Resources.LoadTemplate(template).InstantiateUnder(canvas);
        var button = obj.GetComponent<Button>() ?? throw new InvalidOperationException($"{template} has no button.");
        var loader = obj.GetComponentInChildren<Animator>() ?? throw new InvalidOperationException($"{template} has no loader animation.");
        button.OnPress.AddListener(onPress);
        var size = canvas.GetComponent<UiRect>()!.Size;
        obj.LocalPosition = new Vec3(0f, -size.Y / 3f, 0f);
        var side = 0.14f * size.X;
        obj.GetComponent<UiRect>()!.Size = new Vec2(side, side);
        loader.Object.GetComponent<UiRect>()!.Size = new Vec2(side, side);
        return (obj, button, loader);
    }

    public static void Show(SceneObject obj, Button button, bool ready)
    {
        var t = ready ? 1f : 0.75f;
        if (obj.GetComponent<Image>() is { } image)
        {
            image.Color = new Rgba(t, t, t, 1f);
        }

        button.Interactable = ready;
    }
}
