namespace Apogee.Engine.Replays;

/// <summary>
/// The units a replay stores, and the values the simulation reads from them. While runs are being
/// recorded, every frame's duration, axis and touch positions are put through these before the
/// simulation sees them, so that a replay hands the simulation back exactly what it read.
/// </summary>
public static class ReplayUnits
{
    /// <summary>Longest frame a replay holds, in microseconds (the clock caps frames far below this).</summary>
    public const int MaxFrameMicros = 1_000_000;

    /// <summary>Steps of the horizontal axis per unit: 1/1024 is finer than any stick reports.</summary>
    public const int AxisSteps = 1024;

    /// <summary>Steps across the screen for a touch position.</summary>
    public const int FractionSteps = ushort.MaxValue;

    public static int Micros(float seconds) =>
        float.IsNaN(seconds) || seconds <= 0f ? 0 : (int)Math.Min(MaxFrameMicros, Math.Round(seconds * 1e6));

    public static float Seconds(int micros) => micros / 1_000_000f;

    public static short AxisUnits(float value) =>
        float.IsNaN(value) ? (short)0 : (short)MathF.Round(Math.Clamp(value, -1f, 1f) * AxisSteps);

    public static float Axis(short units) => units / (float)AxisSteps;

    /// <summary>A position along a side of the screen as a fraction of it; positions off the screen are put on its edge.</summary>
    public static ushort Fraction(float pixels, int size) =>
        float.IsNaN(pixels) || size <= 0 ? (ushort)0 : (ushort)MathF.Round(Math.Clamp(pixels / size, 0f, 1f) * FractionSteps);

    public static float Pixels(ushort fraction, int size) => fraction / (float)FractionSteps * size;

    public static Vec2 Pixels(ushort x, ushort y, int width, int height) => new(Pixels(x, width), Pixels(y, height));
}
