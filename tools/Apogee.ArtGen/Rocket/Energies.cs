using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen.Rocket;

/// <summary>The glowing pieces: EMP ball, tracer round, energy ball, shield bubble, thruster flame.</summary>
internal static class Energies
{
    /// <summary>A crackling orb: violet halo, a bright cyan core, short arcs jumping off its surface.</summary>
    public static void EmpBall(SKCanvas c)
    {
        SKColor[] halo = [Col.Alpha(Col.Hex("7fe9ff"), 0.9f), Col.Alpha(Col.Hex("8a5cff"), 0.55f), Col.Alpha(Col.Hex("6a2cff"), 0f)];
        using (var p = Paints.Fill(Gradients.Radial(32, 32, 31.5f, halo, [0.35f, 0.65f, 1f])))
        {
            c.DrawCircle(32, 32, 31.5f, p);
        }
        using (var p = Paints.Fill(Gradients.Radial(28, 27, 20, [SKColors.White, Col.Hex("c8fbff"), Col.Hex("4fd8ff"), Col.Hex("7b5cff")], [0f, 0.3f, 0.7f, 1f])))
        {
            c.DrawCircle(32, 32, 16, p);
        }
        using (var ring = Paints.Stroke(Col.Alpha(Col.Hex("e6fdff"), 0.9f), 1.5f))
        {
            c.DrawCircle(32, 32, 16, ring);
        }
        Bolts(c, new Rng(7), 8, 0.3f, (24, 29), 4, 11, (Col.Hex("b59bff"), 3.5f, 1.2f), 1.3f);
        using var glint = Paints.Fill(Col.Alpha(SKColors.White, 0.95f));
        c.DrawOval(new SKRect(22, 21, 31, 27), glint);
    }

    /// <summary>
    /// A tracer round heading up: a hot white-yellow slug in an ink outline inside an orange glow, so that
    /// it shows on the daytime sky as well as in space.
    /// </summary>
    public static void TurretProjectile(SKCanvas c)
    {
        using (var p = Paints.Fill(Gradients.Radial(16, 15, 15.5f, [Col.Alpha(Col.Hex("ffb02a"), 0.95f), Col.Alpha(Col.Hex("ff6a1a"), 0.6f), Col.Alpha(Col.Hex("ff4a10"), 0f)], [0f, 0.55f, 1f])))
        {
            c.DrawCircle(16, 16, 15.5f, p);
        }
        using var body = Shapes.Oval(new SKRect(10.5f, 5, 21.5f, 27));
        using (var p = Paints.Fill(Gradients.Vertical(5, 27, [Col.Hex("ffffff"), Col.Hex("fff09a"), Col.Hex("ff9a2a")], [0f, 0.4f, 1f])))
        {
            c.DrawPath(body, p);
        }
        Shade.Outline(c, body, 2.5f);
        using var head = Paints.Fill(SKColors.White);
        c.DrawOval(new SKRect(13.5f, 7, 18.5f, 14), head);
    }

    /// <summary>
    /// A charged plasma orb in a cyan glow: a white-hot heart, a ring of brighter charge inside its surface
    /// and short filaments crossing it, so that it reads as a live shield rather than a dot. Kept pale so
    /// that the engine's red wear tint shows.
    /// </summary>
    public static void EnergyBall(SKCanvas c)
    {
        using (var p = Paints.Fill(Gradients.Radial(32, 32, 31, [Col.Alpha(Col.Hex("aef6ff"), 0.9f), Col.Alpha(Col.Hex("58e0ff"), 0.42f), Col.Alpha(Col.Hex("58e0ff"), 0f)], [0.5f, 0.72f, 1f])))
        {
            c.DrawCircle(32, 32, 31, p);
        }
        using var ball = Shapes.Circle(32, 32, 21);
        using (var p = Paints.Fill(Gradients.Radial(29, 28, 25, [SKColors.White, Col.Hex("f4feff"), Col.Hex("b4f0ff"), Col.Hex("6fd8f6")], [0f, 0.28f, 0.68f, 1f])))
        {
            c.DrawPath(ball, p);
        }
        Shade.Inside(c, ball, () =>
        {
            using (var charge = Paints.Stroke(Col.Alpha(Col.Hex("3fc4ef"), 0.75f), 2.6f))
            {
                charge.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.8f);
                c.DrawCircle(32, 32, 14.5f, charge);
            }
            Bolts(c, new Rng(11), 5, 0.25f, (15, 19), 3, 4, (Col.Hex("2fb6ea"), 3f, 0f), 1.2f);
        });
        using (var ring = Paints.Stroke(Col.Alpha(Col.Hex("4cb8e8"), 0.9f), 2))
        {
            c.DrawPath(ball, ring);
        }

        // The ink ring keeps the pale ball distinct against the daytime sky as well as in space.
        Shade.Outline(c, ball, 3);
        using var heart = Paints.Fill(Gradients.Radial(32, 32, 8, [SKColors.White, Col.Alpha(SKColors.White, 0f)], [0.35f, 1f]));
        c.DrawCircle(32, 32, 8, heart);
        using var glint = Paints.Fill(Col.Alpha(SKColors.White, 0.95f));
        c.DrawOval(new SKRect(20, 19, 30, 26), glint);
        Details.Sparkle(c, 41, 39, 4, Col.Alpha(SKColors.White, 0.85f));
    }

    /// <summary>
    /// Zigzag arcs spread evenly round the centre of a 64 px orb, each a coloured glow (blurred when
    /// <c>blur</c> is over 0) under a white core.
    /// </summary>
    private static void Bolts(SKCanvas c, Rng rng, int count, float jitter, (float Min, float Max) reach, int steps, float start, (SKColor Colour, float Width, float Blur) glow, float coreWidth)
    {
        for (int arc = 0; arc < count; arc++)
        {
            float a = (arc * MathF.Tau / count) + rng.Range(-jitter, jitter);
            using SKPath bolt = ZigZag(rng, 32, 32, a, rng.Range(reach.Min, reach.Max), steps, start);
            using var under = Paints.Stroke(Col.Alpha(glow.Colour, 0.9f), glow.Width);
            if (glow.Blur > 0)
            {
                under.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, glow.Blur);
            }

            c.DrawPath(bolt, under);
            using var core = Paints.Stroke(Col.Alpha(SKColors.White, 0.95f), coreWidth);
            c.DrawPath(bolt, core);
        }
    }

    /// <summary>A translucent bubble: almost clear in the middle, bright towards the rim, a faint hex weave.</summary>
    public static void ShieldBubble(SKCanvas c)
    {
        const float r = 124;
        Rgba tone = Rgba.From(Col.Hex("5fd8ff"));
        Rgba rimTone = Rgba.From(Col.Hex("c9f6ff"));
        Raster.Paint(c, 256, 256, (x, y) =>
        {
            float dx = x + 0.5f - 128;
            float dy = y + 0.5f - 128;
            float d = MathF.Sqrt((dx * dx) + (dy * dy)) / r;
            if (d > 1.02f)
            {
                return default;
            }
            float body = 0.05f + (0.5f * MathF.Pow(d, 5));
            float rim = Raster.Smooth(0.86f, 0.97f, d) * (1 - Raster.Smooth(0.985f, 1.02f, d));
            float hex = HexLine(dx, dy, 18) * Raster.Smooth(0.6f, 0.95f, d) * 0.12f;
            float edge = 1 - Raster.Smooth(0.97f, 1.02f, d);
            float a = Math.Clamp((body + hex) * edge, 0, 1);
            Rgba col = Rgba.Lerp(tone, rimTone, rim);
            return col with { A = Math.Max(a, rim * 0.85f) };
        });
        using var gleam = Paints.Blurred(Col.Alpha(SKColors.White, 0.75f), 4);
        c.Save();
        c.RotateDegrees(-40, 80, 70);
        c.DrawOval(new SKRect(44, 52, 116, 80), gleam);
        c.Restore();
        using var spot = Paints.Fill(Col.Alpha(SKColors.White, 0.9f));
        c.DrawCircle(62, 108, 5, spot);
        using var back = Paints.Stroke(Col.Alpha(SKColors.White, 0.35f), 4);
        c.DrawArc(new SKRect(22, 22, 234, 234), 20, 70, false, back);
    }

    /// <summary>
    /// A thruster flame hanging from its top edge: a white-yellow core inside orange, a red fringe,
    /// licking tongues, fading out towards the bottom.
    /// </summary>
    public static void Flame(SKCanvas c)
    {
        var noise = new TileNoise(31);
        Rgba core = new(1f, 1f, 0.92f, 1);
        Rgba yellow = Rgba.From(Col.Hex("ffd84a"));
        Rgba orange = Rgba.From(Col.Hex("ff8a22"));
        Rgba red = Rgba.From(Col.Hex("e8331c"));
        Raster.Paint(c, 64, 128, (x, y) =>
        {
            float t = (y + 0.5f) / 128f;
            float wobble = 0.12f * noise.Fractal((x + 0.5f) / 64f, t * 0.7f, 4, 3) * t;
            float half = 29f * MathF.Pow(1 - t, 0.55f) * (0.86f + (0.28f * MathF.Sin(t * MathF.PI * 0.9f)));
            float dx = MathF.Abs(x + 0.5f - 32) / Math.Max(half, 0.5f);
            float d = dx + wobble;
            if (d >= 1)
            {
                return default;
            }
            float heat = (1 - d) * (1 - (0.85f * t));
            Rgba col = heat > 0.62f ? Rgba.Lerp(yellow, core, Raster.Smooth(0.62f, 0.82f, heat))
                : heat > 0.36f ? Rgba.Lerp(orange, yellow, Raster.Smooth(0.36f, 0.62f, heat))
                : Rgba.Lerp(red, orange, Raster.Smooth(0.1f, 0.36f, heat));
            float alpha = Raster.Smooth(1f, 0.82f, d) * (1 - Raster.Smooth(0.45f, 1f, t));
            return col with { A = alpha * (0.75f + (0.25f * (1 - d))) };
        });
    }

    /// <summary>Lines of a hexagonal weave (1 on a line, 0 between) with cells <paramref name="size"/> across.</summary>
    private static float HexLine(float x, float y, float size)
    {
        float q = x / size;
        float r = y / (size * 0.866f);
        float rowShift = MathF.Floor(r) % 2 == 0 ? 0 : 0.5f;
        float fx = (q + rowShift) - MathF.Floor(q + rowShift) - 0.5f;
        float fy = r - MathF.Floor(r) - 0.5f;
        float edge = Math.Max(MathF.Abs(fx) * 2, (MathF.Abs(fx) + (MathF.Abs(fy) * 1.5f)) * 1.15f);
        return Raster.Smooth(0.85f, 1f, edge);
    }

    /// <summary>A jagged line outwards along angle a, from <paramref name="start"/> to <paramref name="length"/> away from (cx, cy), for electric arcs.</summary>
    public static SKPath ZigZag(Rng rng, float cx, float cy, float a, float length, int steps, float start = 4)
    {
        var path = new SKPath();
        var dir = new SKPoint(MathF.Cos(a), MathF.Sin(a));
        var n = new SKPoint(-dir.Y, dir.X);
        path.MoveTo(cx + (dir.X * start), cy + (dir.Y * start));
        for (int i = 1; i <= steps; i++)
        {
            float along = start + ((length - start) * i / steps);
            float side = i == steps ? 0 : rng.Range(-4f, 4f);
            path.LineTo(cx + (dir.X * along) + (n.X * side), cy + (dir.Y * along) + (n.Y * side));
        }
        return path;
    }
}
