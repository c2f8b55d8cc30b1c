/*
 * Builds and paints one rock from a seed and a few shape parameters. Outline turns them into a
 * closed path around (128, 128); Paint fills that path, adds mottling and craters inside it, then
 * finishes with shadow, rim and ink. Random choices come from generators seeded from Seed, so the
 * order of draws is part of the picture.
 */
using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen.Hazards;

/// <summary>
/// A rocky body: lumpy outline, sphere shading lit from the upper left, mottled surface, craters
/// with a shadowed near wall and a lit far wall, cel shadow and ink. The comet reuses it in ice.
/// </summary>
internal sealed record Rock(ulong Seed, SKColor Color, float Radius, float Wobble, float Stretch, float Turn, int Craters)
{
    public const float Centre = 128;

    /// <summary>
    /// Makes a new path on each call, which the caller disposes; equal parameters seed the
    /// generator alike, so a second call can stand in for the painted shape.
    /// </summary>
    public SKPath Outline()
    {
        using SKPath blob = Shapes.Blob(new Rng(Seed), 0, 0, Radius, 12, Wobble);
        var shape = new SKPath(blob);
        // Concat applies its second matrix first: the blob is stretched, then turned, then moved
        // to the centre. Moving it earlier would make it stretch and swing about the canvas
        // corner.
        shape.Transform(SKMatrix.Concat(
            SKMatrix.CreateTranslation(Centre, Centre),
            SKMatrix.Concat(SKMatrix.CreateRotationDegrees(Turn), SKMatrix.CreateScale(1, Stretch))));
        return shape;
    }

    public void Paint(SKCanvas c, float ink = 6)
    {
        using SKPath shape = Outline();
        SKRect b = shape.Bounds;
        float r = Math.Max(b.Width, b.Height) / 2;
        using (var p = Paints.Fill(Gradients.Sphere(b.MidX, b.MidY, r, Color)))
        {
            c.DrawPath(shape, p);
        }
        Shade.Inside(c, shape, () =>
        {
            Mottle(c);
            var rng = new Rng(Seed * 31);
            var placed = new List<(float X, float Y, float R)>();
            // The cap ends the search when no room is left, so a rock may get fewer than Craters.
            // The first crater is fixed at 0.24r and retried until it fits; later ones are
            // smaller.
            for (int tries = 0; tries < 400 && placed.Count < Craters; tries++)
            {
                float cr = placed.Count == 0 ? r * 0.24f : rng.Range(r * 0.07f, r * 0.17f);
                float x = rng.Range(b.Left + cr, b.Right - cr);
                float y = rng.Range(b.Top + cr, b.Bottom - cr);
                if (!shape.Contains(x, y) || !shape.Contains(x - cr, y) || !shape.Contains(x + cr, y) || !shape.Contains(x, y - cr) || !shape.Contains(x, y + cr))
                {
                    continue;
                }
                // Keeps a gap of 5 between craters: radii 10 and 12 need centres at least 27
                // apart.
                if (placed.Exists(o => float.Hypot(o.X - x, o.Y - y) < o.R + cr + 5))
                {
                    continue;
                }
                Crater(c, x, y, cr, rng.Range(0.7f, 0.95f), rng.Range(-25, 25));
                placed.Add((x, y, cr));
            }
        });
        // A negative offset shades the lower right, away from the light; in Crater a positive one
        // shades the upper left wall.
        Shade.Crescent(c, shape, -r * 0.3f, -r * 0.3f, Col.Alpha(Col.Ink, 0.34f));
        Shade.Crescent(c, shape, -r * 0.12f, -r * 0.12f, Col.Alpha(Col.Ink, 0.14f));
        Shade.Rim(c, shape, ink * 0.7f, 0.5f);
        Shade.Outline(c, shape, ink);
    }

    /// <summary>Soft light and dark patches and a fine grain, so the stone does not look plastic.</summary>
    private void Mottle(SKCanvas c)
    {
        var noise = new TileNoise((uint)Seed);
        Raster.Paint(c, 256, 256, (x, y) =>
        {
            float u = x / 256f;
            float v = y / 256f;
            float large = noise.Fractal(u, v, 4, 4);
            float grain = noise.Sample(x * 0.35f, y * 0.35f, 90);
            if (large > 0.12f)
            {
                return new Rgba(0.1f, 0.08f, 0.2f, Math.Min(0.28f, (large - 0.12f) * 0.9f) + (grain > 0.5f ? 0.06f : 0));
            }
            if (large < -0.2f || grain > 0.62f)
            {
                // Grain is tested first because large may be above -0.2 here: at large = 0 the
                // patch formula would give alpha -0.16. With low grain, large = -0.4 gives 0.16.
                return new Rgba(1, 0.98f, 0.94f, grain > 0.62f ? 0.16f : Math.Min(0.2f, (-0.2f - large) * 0.8f));
            }
            return default;
        });
    }

    private void Crater(SKCanvas c, float x, float y, float r, float squash, float turn)
    {
        c.Save();
        c.RotateDegrees(turn, x, y);
        var box = new SKRect(x - r, y - (r * squash), x + r, y + (r * squash));
        using SKPath bowl = Shapes.Oval(box);
        using (var lip = Paints.Stroke(Col.Alpha(Col.Light(Color, 0.5f), 0.55f), Math.Max(2, r * 0.16f)))
        {
            using SKPath outer = Shapes.Oval(SKRect.Inflate(box, r * 0.08f, r * 0.08f));
            c.Save();
            // Limits the lip to the upper left; the inner Save and Restore keep this clip off the
            // bowl drawn next.
            c.ClipRect(new SKRect(x - (r * 2), y - (r * 2), x + (r * 0.2f), y + (r * 0.2f)));
            c.DrawPath(outer, lip);
            c.Restore();
        }
        using (var floor = Paints.Fill(Col.Dark(Color, 0.28f)))
        {
            c.DrawPath(bowl, floor);
        }
        Shade.Crescent(c, bowl, r * 0.35f, r * 0.35f, Col.Alpha(Col.Dark(Color, 0.7f), 0.75f));
        Shade.Crescent(c, bowl, -r * 0.25f, -r * 0.25f, Col.Alpha(Col.Light(Color, 0.35f), 0.8f));
        using (var ink = Paints.Stroke(Col.Alpha(Col.Ink, 0.55f), Math.Max(1.5f, r * 0.09f)))
        {
            c.DrawPath(bowl, ink);
        }
        c.Restore();
    }
}
