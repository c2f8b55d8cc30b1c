/*
 * Builds the player's rocket by resolving which model a run flies, then running that model's own
 * assembly method. Callers reach it through GetInstance, while the static methods read and write
 * the choice in the settings store without needing an instance. GetRocket takes its type from
 * GetRunRocketType, so a daily climb overrides the stored choice without changing it. Each
 * assembly method instantiates a hull template, adds and links the parts, and returns the hull's
 * scene object.
 */
using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// Turns the stored choice of model into a rocket in the scene: the hull from its template, with the
/// model's parts attached below it.
/// </summary>
public sealed class RocketFactory
{
    /// <summary>
    /// These ids are also positions in ApogeeGame.RocketNames, RocketTitles and
    /// RocketSelector.UnlockAchievements, and SelectedKey stores them, so renumbering one changes
    /// what existing settings select.
    /// </summary>
    public const int FAST = 0;
    public const int MILITARY = 1;
    public const int BUMPER = 2;
    public const int ENERGY = 3;
    public const int EMP = 4;

    /// <summary>The stored key of the chosen model.</summary>
    public const string SelectedKey = "selected-rocket-type";

    private static readonly AppStatic<RocketFactory> instance = new();

    /// <summary>
    /// Registers itself in the shared slot, so GetInstance need not assign it; a second
    /// construction while the slot is filled throws.
    /// </summary>
    private RocketFactory()
    {
        if (instance.Value is not null)
        {
            throw new InvalidOperationException("Cannot reinstanciate RocketFactory");
        }

        instance.Value = this;
    }

    public static RocketFactory GetInstance() => instance.Value ?? new RocketFactory();

    /// <summary>
    /// With nothing stored the result is 0, the fast rocket. The stored number is returned without
    /// a range check.
    /// </summary>
    public static int GetSelectedRocketType() =>
        SettingsStore.Current.HasKey(SelectedKey) ? SettingsStore.Current.GetInt(SelectedKey) : 0;

    public static void SetSelectedRocketType(int i) => SettingsStore.Current.SetInt(SelectedKey, i);

    /// <summary>The model a run flies: the day's on a daily climb (locked or not), the selected one otherwise.</summary>
    public static int GetRunRocketType() => DailyClimb.Flying is { } day ? DailyClimb.Model(day) : GetSelectedRocketType();

    /// <summary>
    /// An id without a case, such as 7, builds the fast rocket, matching the fallback in
    /// ApogeeGame.RocketName.
    /// </summary>
    public SceneObject GetRocket() => GetRunRocketType() switch
    {
        MILITARY => GetMilitaryRocket(),
        BUMPER => GetBumperRocket(),
        ENERGY => GetEnergyRocket(),
        EMP => GetEMPRocket(),
        _ => GetFastRocket(),
    };

    /// <summary>
    /// Fails at once, naming the template, when the hull lacks the Rocket component that the
    /// part-adding calls are made on.
    /// </summary>
    private static Rocket Hull(string template)
    {
        var hull = Resources.LoadTemplate(template).Instantiate();
        return hull.GetComponent<Rocket>() ?? throw new InvalidOperationException($"The hull template {template} has no Rocket.");
    }

    /// <summary>
    /// Each canard is added through its booster, not the hull; left and right mirror each other in
    /// X.
    /// </summary>
    private SceneObject GetFastRocket()
    {
        var hull = Hull("Prefabs/basic_rocket");
        var left = hull.AddBasicBooster(new Vec2(-0.3f, -0.25f));
        left.AddBasicCanard(new Vec2(-0.225f, -0.2f));
        var right = hull.AddBasicBooster(new Vec2(0.3f, -0.25f));
        right.AddBasicCanard(new Vec2(0.225f, -0.2f));
        return hull.Object;
    }

    private SceneObject GetMilitaryRocket()
    {
        var hull = Hull("Prefabs/bomber_rocket");
        var left = hull.AddBomberWing(new Vec2(-0.45f, -0.2f));
        left.AddBomberTurret(new Vec2(-0.05f, 0.1f));
        var right = hull.AddBomberWing(new Vec2(0.45f, -0.2f));
        right.AddBomberTurret(new Vec2(0.05f, 0.1f));
        return hull.Object;
    }

    private SceneObject GetBumperRocket()
    {
        var hull = Hull("Prefabs/bumper_rocket");
        var bumper = hull.AddBumperBumper(new Vec2(0f, 0.52f));
        var left = hull.AddBumperSolarPanel(new Vec2(-0.6f, 0f));
        var right = hull.AddBumperSolarPanel(new Vec2(0.6f, 0f));
        // Both panels name the bumper as their connected part, so it has to be created before
        // them.
        left.connectedShipPart = bumper;
        right.connectedShipPart = bumper;
        return hull.Object;
    }

    private SceneObject GetEnergyRocket()
    {
        var hull = Resources.LoadTemplate("Prefabs/energy_rocket").Instantiate();
        if (!hull.HasComponent<Rocket>())
        {
            throw new InvalidOperationException("The hull template Prefabs/energy_rocket has no Rocket.");
        }

        var ball = Resources.LoadTemplate("Prefabs/energy_ball");
        // The offsets are 0 and ±2π/3, which as radians space the three balls a third of a turn
        // apart.
        foreach (var offset in (ReadOnlySpan<float>)[0f, 2.0943952f, -2.0943952f])
        {
            var energy = ball.Instantiate().GetComponent<EnergyBall>()
                ?? throw new InvalidOperationException("The template Prefabs/energy_ball has no EnergyBall.");
            energy.rotationOffset = offset;
            // The balls are tied to the hull only by this reference here; they are not added
            // through it as other models' parts are.
            energy.rotationCenter = hull;
        }

        return hull;
    }

    private SceneObject GetEMPRocket()
    {
        var hull = Hull("Prefabs/emp_rocket");
        var cannon = hull.AddEMPCannon(new Vec2(0f, 0.75f));
        ReadOnlySpan<Vec2> panels = [new(-0.42f, 0.3f), new(0.42f, 0.3f), new(-0.52f, -0.2f), new(0.52f, -0.2f)];
        var made = new List<SolarPanel>(4);
        foreach (var at in panels)
        {
            made.Add(hull.AddBumperSolarPanel(at));
        }

        // All four panels link to the one cannon, although they are added through the hull.
        foreach (var panel in made)
        {
            panel.connectedShipPart = cannon;
        }

        return hull.Object;
    }
}
