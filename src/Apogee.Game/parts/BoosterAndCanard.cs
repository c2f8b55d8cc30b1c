namespace Apogee.Game;

/// <summary>An extra thruster pushing its own body along its heading; damage takes up to a third of it.</summary>
public class Booster : ShipPart
{
    public float maxThrust;
    private float thrust;

    public Booster()
    {
        maxThrust = 700f;
        maxHitPoints = 4;
    }

    public float Thrust => thrust;

    protected override void OnAwake() => thrust = maxThrust;

    protected override void OnUpdate() =>
        rigidBody.AddForce(Heading(rigidBody) * thrust * Apogee.Engine.Time.DeltaTime);

    protected override void UpdatePartsProperties() =>
        thrust = (2f * maxThrust / 3f) + (maxThrust / 3f * (hitPoints / (float)maxHitPoints));
}

/// <summary>A fin adding turn force to the hull's steering; damage takes up to a third of it.</summary>
public class Canard : ShipPart
{
    public float maxTurnForce;
    private float turnForce;

    public Canard()
    {
        maxTurnForce = 50f;
        maxHitPoints = 4;
    }

    public override float GetTurnForce() => turnForce + base.GetTurnForce();

    protected override void OnAwake() => turnForce = maxTurnForce;

    protected override void UpdatePartsProperties() =>
        turnForce = (2f * maxTurnForce / 3f) + (maxTurnForce / 3f * (hitPoints / (float)maxHitPoints));
}
