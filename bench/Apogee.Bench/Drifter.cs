using Apogee.Engine;

namespace Apogee.Bench;

/// <summary>Keeps a ball moving with a small push each step and looks at what it touches, like game parts do.</summary>
public sealed class Drifter : Component
{
    private float phase;
    private int touches;

    public int Touches => touches;

    protected override void Created() => phase = Object.Position.X;

    protected override void Step()
    {
        phase += Time.DeltaTime;
        Object.Body!.AddForce(new Vec2(MathF.Sin(phase) * 8f, 12f));
    }

    protected override void SolidContact(in Contact contact)
    {
        if (contact.Other.Tag == "ball")
        {
            touches++;
        }
    }
}
