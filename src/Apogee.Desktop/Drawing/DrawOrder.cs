using Apogee.Engine;

namespace Apogee.Desktop.Drawing;

/// <summary>One thing to draw in the world, with what decides when it is drawn; no renderer stands for the ghost.</summary>
internal readonly record struct WorldItem(float Z, int Order, int Sequence, Component? Renderer);

/// <summary>
/// Far to near: a greater world z is drawn first; at the same z a lower sprite order first; then the
/// order the renderers were made in.
/// </summary>
internal static class DrawOrder
{
    public static readonly Comparison<WorldItem> FarToNear = Compare;

    public static int Compare(WorldItem a, WorldItem b)
    {
        var byDepth = b.Z.CompareTo(a.Z);
        if (byDepth != 0)
        {
            return byDepth;
        }

        var byOrder = a.Order.CompareTo(b.Order);
        return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
    }
}
