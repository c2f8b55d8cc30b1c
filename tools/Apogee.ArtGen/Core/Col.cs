using SkiaSharp;

namespace Apogee.ArtGen.Core;

/// <summary>Colour arithmetic on <see cref="SKColor"/>: parsing, mixing, lightening, alpha.</summary>
internal static class Col
{
    /// <summary>The dark ink of every outline: a deep blue-violet rather than black, softer next to the sky.</summary>
    public static readonly SKColor Ink = Hex("1b1630");

    public static SKColor Hex(string rgb) => SKColor.Parse(rgb);

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            Lerp(a.Red, b.Red, t),
            Lerp(a.Green, b.Green, t),
            Lerp(a.Blue, b.Blue, t),
            Lerp(a.Alpha, b.Alpha, t));
    }

    /// <summary>Towards white by <paramref name="t"/> (0..1).</summary>
    public static SKColor Light(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);

    /// <summary>Towards a cool deep shade by <paramref name="t"/> (0..1): shadows lean blue, as in the sky.</summary>
    public static SKColor Dark(SKColor c, float t) => Mix(c, new SKColor(22, 18, 48, c.Alpha), t);

    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(MathF.Round(a * 255), 0, 255));

    private static byte Lerp(byte a, byte b, float t) => (byte)MathF.Round(a + ((b - a) * t));
}
