/*
 * Paints three separate pictures: the repeating ground strip, the deep-earth tile below it and the
 * launch pad. They are tied together by one height function, which the dirt, turf, grass blades
 * and pad all ask for the ground level, and by shared constants for the pad's position. Each
 * picture is painted back to front, so the order of the calls matters. Stones and grass are
 * scattered by generators with fixed seeds, so the sequence of random draws shapes the picture:
 * adding, removing or reordering a draw changes everything placed after it.
 */
using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen.Scenery;

/// <summary>
/// The launch ground seen from the side, 1024×256 and seamless left to right: a grass top, flat in the
/// middle where the launch pad stands, layered dirt and stones below. Every curve is built from whole
/// sine periods over the width and every stone is drawn again across the edge it touches. The pad is a
/// picture of its own, so that it stands once on the ground and does not repeat with it.
/// </summary>
internal static class Ground
{
    /// <summary>
    /// Seamlessness hangs on this width: it is the period of the sines and the offset of the
    /// repeated stones and tufts, and the 256 given to the speck noise in Dirt is a quarter of it.
    /// </summary>
    public const int Width = 1024;
    public const int Height = 256;
    /// <summary>
    /// The pad is centred on x = 512, the middle of the strip. These edges also set where the
    /// ground goes flat and where no tufts grow, so moving them changes the strip as well as the
    /// pad.
    /// </summary>
    private const float PadLeft = 392;
    private const float PadRight = 632;
    private const float PadTop = 46;

    /// <summary>The y of the ground surface at x; flat under the pad.</summary>
    public static float Surface(float x)
    {
        // One trip across the width is one full turn, so the whole multipliers 3, 7 and 17 below
        // bring each sine back to its starting value at the right edge. A fractional multiplier
        // would leave a step at the seam.
        float u = x / Width * MathF.Tau;
        // The three waves add up to at most 8.7, which keeps the rolling ground between 77.3 and
        // 94.7.
        float rolling = 86 + (5 * MathF.Sin((3 * u) + 0.6f)) + (2.5f * MathF.Sin((7 * u) + 2.1f)) + (1.2f * MathF.Sin((17 * u) + 0.3f));
        // The weight rises from 0 to 1 over x = 302 to 382 and falls back over 642 to 722. In
        // between the surface is exactly 88, and near both edges it is pure rolling ground, so the
        // flat part does not disturb the seam.
        float flat = Raster.Smooth(PadLeft - 90, PadLeft - 10, x) * (1 - Raster.Smooth(PadRight + 10, PadRight + 90, x));
        return rolling + ((88 - rolling) * flat);
    }

    /// <summary>Side of the deep-earth tile that fills the world below the ground strip.</summary>
    public const int BedrockSize = 256;

    /// <summary>
    /// Deep earth below the ground strip, seamless in both directions and starting from the colour the
    /// strip's dirt ends in, with a few buried stones.
    /// </summary>
    public static void PaintBedrock(SKCanvas c)
    {
        var noise = new TileNoise(97);
        // This is the same colour as the deep end of the gradient in Dirt; change both together or
        // a line appears where the strip meets the bedrock.
        Rgba deep = Rgba.From(Col.Hex("4d2f25"));
        Rgba dark = Rgba.From(Col.Hex("3b241d"));
        Raster.Paint(c, BedrockSize, BedrockSize, (x, y) =>
        {
            float u = x / (float)BedrockSize;
            float v = y / (float)BedrockSize;
            float blot = noise.Fractal(u, v, 4, 3);
            Rgba col = Rgba.Lerp(deep, dark, Math.Clamp(0.08f + (blot * 0.45f), 0, 1));
            // The 64 is the tile's span in sample units, 256 × 0.25, and has to follow if the size
            // or the scale changes.
            float speck = noise.Sample(x * 0.25f, y * 0.25f, 64);
            float k = speck > 0.55f ? 0.05f : speck < -0.6f ? -0.05f : 0;
            return new Rgba(col.R + k, col.G + k, col.B + (k * 0.8f), 1);
        });
        var rng = new Rng(101);
        SKColor[] tones = [Col.Hex("7d7068"), Col.Hex("6a605a"), Col.Hex("8a7a68")];
        for (int i = 0; i < 7; i++)
        {
            float x = rng.Range(0, BedrockSize);
            float y = rng.Range(0, BedrockSize);
            float r = rng.Range(5, 12);
            SKColor tone = tones[rng.Int(tones.Length)];
            // The outline's seed is drawn once per stone and each copy builds its own generator
            // from it, so all copies have the same shape and the halves meet across an edge.
            ulong seed = rng.NextULong();
            // Nine copies cover the tile and its eight neighbours, so a stone over an edge or a
            // corner comes back in on the opposite side; copies that miss the tile simply fall
            // outside the picture.
            foreach (float ox in new[] { -BedrockSize, 0f, BedrockSize })
            {
                foreach (float oy in new[] { -BedrockSize, 0f, BedrockSize })
                {
                    using SKPath stone = Shapes.Blob(new Rng(seed), x + ox, y + oy, r, 7, 0.22f);
                    Shade.Solid(c, stone, Gradients.Sphere(x + ox, y + oy, r, tone), r * 0.35f, 1.5f);
                    Shade.Outline(c, stone, 3);
                }
            }
        }
    }

    /// <summary>
    /// The order is needed: a stone's top can reach y = 107 or so while the turf hangs down to
    /// about 118, and the grass has to cover that overlap.
    /// </summary>
    public static void Paint(SKCanvas c)
    {
        Dirt(c);
        Stones(c);
        Grass(c);
    }

    /// <summary>The launch pad's picture: the part of the ground tile around its middle, 320×112 from (352, -8).</summary>
    public const int PadWidth = 320;

    /// <summary>
    /// The pad's step ends at y = 98, which the shift of 8 turns into 106, so there is room left
    /// below for its outline.
    /// </summary>
    public const int PadHeight = 112;

    public static void PaintPad(SKCanvas c)
    {
        // Moves strip coordinates into the pad's picture: -512 + 160 = -352, so x = 512 lands on
        // 160, its centre. The shift is still on the canvas when the method returns.
        c.Translate(-((PadLeft + PadRight) / 2) + (PadWidth / 2f), 8);
        Pad(c);
    }

    private static void Dirt(SKCanvas c)
    {
        var noise = new TileNoise(83);
        Rgba top = Rgba.From(Col.Hex("9a6840"));
        Rgba deep = Rgba.From(Col.Hex("4d2f25"));
        Rgba band = Rgba.From(Col.Hex("7a4c33"));
        Rgba clay = Rgba.From(Col.Hex("b07a4c"));
        Raster.Paint(c, Width, Height, (x, y) =>
        {
            float s = Surface(x);
            // Pixels above the surface stay empty. The early return also keeps depth from going
            // negative, for which Pow with a fractional exponent would give NaN.
            if (y < s)
            {
                return default;
            }
            float u = x / (float)Width;
            // Depth is 0 at the surface and close to 1 in the bottom row whatever the local
            // height, so the dirt ends in the same colour along the whole strip.
            float depth = (y - s) / (Height - s);
            Rgba col = Rgba.Lerp(top, deep, MathF.Pow(depth, 0.8f));
            // The strata use 4 and 9 whole periods to stay seamless. The first wanders around y =
            // 150 and the second around 206, far enough apart that they never overlap.
            float wave = 6 * MathF.Sin((u * MathF.Tau * 4) + 1.3f);
            float strata1 = MathF.Abs(y - (150 + wave));
            float strata2 = MathF.Abs(y - (206 - wave + (4 * MathF.Sin(u * MathF.Tau * 9))));
            if (strata1 < 7)
            {
                // The tint is strongest on the layer's centre line and fades evenly to nothing at
                // 7 px: 3.5 px away it is 0.3 instead of 0.6.
                col = Rgba.Lerp(col, band, 0.6f * (1 - (strata1 / 7)));
            }
            if (strata2 < 9)
            {
                col = Rgba.Lerp(col, clay, 0.35f * (1 - (strata2 / 9)));
            }
            float speck = noise.Sample(x * 0.25f, y * 0.25f, 256);
            // y is divided by the width, not the height, so that the blotches have the same scale
            // in both directions.
            float blot = noise.Fractal(u, y / (float)Width, 8, 3);
            float k = (speck > 0.55f ? 0.08f : speck < -0.6f ? -0.08f : 0) + (blot * 0.06f);
            return new Rgba(col.R + k, col.G + k, col.B + (k * 0.8f), 1);
        });
    }

    private static void Stones(SKCanvas c)
    {
        var rng = new Rng(89);
        SKColor[] tones = [Col.Hex("a89a8e"), Col.Hex("8e857f"), Col.Hex("b8a48c")];
        for (int i = 0; i < 26; i++)
        {
            float x = rng.Range(0, Width);
            // Starting at 122 keeps even the largest stones below the surface, which never lies
            // lower than 94.7; those near 246 may be cut by the bottom edge, where the strip does
            // not repeat.
            float y = rng.Range(122, 246);
            float r = rng.Range(5, 15);
            SKColor tone = tones[rng.Int(tones.Length)];
            ulong seed = rng.NextULong();
            foreach (float ox in new[] { -Width, 0f, Width })
            {
                // Copies that miss the strip are skipped. A stone at x = 1020 with r = 10 is drawn
                // there and again at -4, while its copy at 2044 is left out.
                if (x + ox + r < 0 || x + ox - r > Width)
                {
                    continue;
                }
                using SKPath stone = Shapes.Blob(new Rng(seed), x + ox, y, r, 7, 0.22f);
                Shade.Solid(c, stone, Gradients.Sphere(x + ox, y, r, tone), r * 0.35f, 1.5f);
                Shade.Outline(c, stone, 3);
            }
        }
    }

    private static void Grass(SKCanvas c)
    {
        using var topEdge = new SKPath();
        using var turf = new SKPath();
        // The paths run 8 px past both edges so that the ends of their strokes fall outside the
        // picture.
        topEdge.MoveTo(-8, Surface(-8));
        turf.MoveTo(-8, Surface(-8) - 2);
        for (float x = -8; x <= Width + 8; x += 4)
        {
            topEdge.LineTo(x, Surface(x) - 2);
            turf.LineTo(x, Surface(x) - 2);
        }
        // Walks back from right to left along the lower edge, so that the turf closes as one band.
        // The drip makes it between 10 and 24 px deep, with 32 and 11 whole periods for the seam.
        for (float x = Width + 8; x >= -8; x -= 4)
        {
            float drip = 17 + (4 * MathF.Sin(x / Width * MathF.Tau * 32)) + (3 * MathF.Sin((x / Width * MathF.Tau * 11) + 1));
            turf.LineTo(x, Surface(x) + drip);
        }
        turf.Close();
        using (var p = Paints.Fill(Gradients.Vertical(78, 112, [Col.Hex("8fe05a"), Col.Hex("4fb43c"), Col.Hex("2f7f34")], [0f, 0.5f, 1f])))
        {
            c.DrawPath(turf, p);
        }
        using (var under = Paints.Stroke(Col.Alpha(Col.Hex("1f4d2a"), 0.9f), 3))
        {
            using var bottom = new SKPath();
            for (float x = -8; x <= Width + 8; x += 4)
            {
                // This must stay the same formula as the turf's lower edge above, or the dark line
                // leaves the edge it underlines.
                float drip = 17 + (4 * MathF.Sin(x / Width * MathF.Tau * 32)) + (3 * MathF.Sin((x / Width * MathF.Tau * 11) + 1));
                if (x <= -8)
                {
                    bottom.MoveTo(x, Surface(x) + drip);
                }
                else
                {
                    bottom.LineTo(x, Surface(x) + drip);
                }
            }
            c.DrawPath(bottom, under);
        }
        // The tufts come before the highlight and the top ink line, which then cover the roots of
        // the blades.
        Tufts(c);
        using (var lit = Paints.Stroke(Col.Alpha(Col.Hex("d6ff9a"), 0.9f), 3))
        {
            using var shine = new SKPath(topEdge);
            shine.Transform(SKMatrix.CreateTranslation(0, 3.5f));
            c.DrawPath(shine, lit);
        }
        using var ink = Paints.Stroke(Col.Ink, 5);
        c.DrawPath(topEdge, ink);
    }

    /// <summary>Blades of grass standing up from the top edge, in little clumps.</summary>
    private static void Tufts(SKCanvas c)
    {
        var rng = new Rng(97);
        for (int i = 0; i < 70; i++)
        {
            float x = rng.Range(0, Width);
            // No grass grows from x = 378 to 646, where the pad stands. The skip comes before the
            // clump's other random draws, so moving the pad also reshuffles the later clumps.
            if (x > PadLeft - 14 && x < PadRight + 14)
            {
                continue;
            }
            int blades = 2 + rng.Int(3);
            float h = rng.Range(8, 16);
            var clump = new List<SKPath>();
            for (int b = 0; b < blades; b++)
            {
                // Blades stand 5 px apart on bases 7 px wide, so neighbours overlap. With three
                // blades the offsets from x are -7.5, -2.5 and 2.5.
                float bx = x + ((b - (blades / 2f)) * 5);
                float lean = rng.Range(-5, 5);
                float bh = h * rng.Range(0.6f, 1f);
                // The blades are built with their base at y = 0; the height of the ground is added
                // only when a copy is placed.
                clump.Add(Shapes.Polygon(new SKPoint(bx - 3.5f, 0), new SKPoint(bx + lean, -bh), new SKPoint(bx + 3.5f, 0)));
            }
            foreach (float ox in new[] { -Width, 0f, Width })
            {
                if (x + ox < -30 || x + ox > Width + 30)
                {
                    continue;
                }
                foreach (SKPath blade in clump)
                {
                    using var placed = new SKPath(blade);
                    float bx = placed.Bounds.MidX;
                    // Each blade is lifted to the ground under its own middle, so a clump follows
                    // the slope. Its root sinks 1 px below the surface.
                    placed.Transform(SKMatrix.CreateTranslation(ox, Surface(bx + ox) + 1));
                    using var ink = Paints.Stroke(Col.Ink, 4);
                    // The ink goes under the fill, which covers the inner half of the stroke and
                    // leaves 2 px showing around the blade.
                    c.DrawPath(placed, ink);
                    using var fill = Paints.Fill(Gradients.Vertical(placed.Bounds.Top, placed.Bounds.Bottom, Col.Hex("b8f27a"), Col.Hex("5fbf42")));
                    c.DrawPath(placed, fill);
                }
            }
            // The blades serve as the pattern for all copies, so they can be released only after
            // the last copy is drawn.
            foreach (SKPath blade in clump)
            {
                blade.Dispose();
            }
        }
    }

    /// <summary>The concrete launch pad: a stepped block with a hazard-striped deck and a flame trench.</summary>
    private static void Pad(SKCanvas c)
    {
        // The pad's middle lies in the flat zone, so this is 88 and the step reaches from y = 78
        // to 98, with its foot below the surface.
        float ground = Surface((PadLeft + PadRight) / 2);
        var step = new SKRect(PadLeft - 18, PadTop + 32, PadRight + 18, ground + 10);
        using SKPath stepPath = Shapes.RoundRect(step, 4);
        Concrete(c, stepPath, step);
        var block = new SKRect(PadLeft, PadTop, PadRight, PadTop + 36);
        using SKPath blockPath = Shapes.RoundRect(block, 5);
        Concrete(c, blockPath, block);
        Shade.Inside(c, blockPath, () =>
        {
            var stripe = new SKRect(block.Left, block.Top + 8, block.Right, block.Top + 17);
            using var yellow = Paints.Fill(Col.Hex("ffcf3a"));
            c.DrawRect(stripe, yellow);
            using var black = Paints.Fill(Col.Hex("34333f"));
            // Each black slant is 10 wide in a step of 20, leaving equal yellow gaps. The run
            // starts 10 px before the block so that the left end is filled too; the clip removes
            // the excess.
            for (float x = block.Left - 10; x < block.Right + 10; x += 20)
            {
                using SKPath s = Shapes.Polygon(new SKPoint(x, stripe.Bottom), new SKPoint(x + 10, stripe.Bottom), new SKPoint(x + 20, stripe.Top), new SKPoint(x + 10, stripe.Top));
                c.DrawPath(s, black);
            }
            using var edge = Paints.Stroke(Col.Alpha(Col.Ink, 0.7f), 2);
            c.DrawLine(block.Left, stripe.Top, block.Right, stripe.Top, edge);
            c.DrawLine(block.Left, stripe.Bottom, block.Right, stripe.Bottom, edge);
        });
        // Concrete has already outlined the block, but the hazard stripe has since covered the
        // inner half of that line at both sides.
        Shade.Outline(c, blockPath, 5);

        float mid = (PadLeft + PadRight) / 2;
        float top = block.Top + 22;
        using var trench = new SKPath();
        // The trench runs from y = 68, below the hazard stripe, to 95 in the step, so it has to be
        // drawn after both slabs.
        trench.MoveTo(mid - 30, step.Bottom - 3);
        trench.LineTo(mid - 30, top + 9);
        trench.QuadTo(mid - 30, top, mid - 21, top);
        trench.LineTo(mid + 21, top);
        trench.QuadTo(mid + 30, top, mid + 30, top + 9);
        trench.LineTo(mid + 30, step.Bottom - 3);
        trench.Close();
        using (var p = Paints.Fill(Gradients.Vertical(top, step.Bottom, Col.Hex("1d1a33"), Col.Hex("5a2e24"))))
        {
            c.DrawPath(trench, p);
        }
        Shade.Outline(c, trench, 4);
        for (float x = step.Left + 24; x < step.Right - 16; x += 52)
        {
            // Leaves out rivets that would touch the trench, which reaches 30 px either side of
            // the middle: of x = 398, 450, 502, 554 and 606, the third and fourth are dropped.
            if (MathF.Abs(x - mid) < 50)
            {
                continue;
            }
            Details.Rivet(c, x, step.MidY + 4, 2.6f, Col.Hex("e6e8ee"));
        }
        foreach (float x in new[] { PadLeft + 12, PadRight - 12 })
        {
            Beacon(c, x, PadTop);
        }
    }

    /// <summary>
    /// The box must be the bounds of the shape, since the gradient, highlight and joints are
    /// measured from it. Joints fall every 64 px from the left, none within 20 px of the right end.
    /// </summary>
    private static void Concrete(SKCanvas c, SKPath shape, SKRect box)
    {
        using (var p = Paints.Fill(Gradients.Vertical(box.Top, box.Bottom, [Col.Hex("f1f2f6"), Col.Hex("d4d7df"), Col.Hex("a7acb9")], [0f, 0.3f, 1f])))
        {
            c.DrawPath(shape, p);
        }
        Shade.Inside(c, shape, () =>
        {
            using var lit = Paints.Fill(Col.Alpha(SKColors.White, 0.9f));
            c.DrawRect(box.Left + 6, box.Top + 2.5f, box.Width - 12, 2.5f, lit);
            for (float x = box.Left + 64; x < box.Right - 20; x += 64)
            {
                Details.Seam(c, new SKPoint(x, box.Top + 6), new SKPoint(x, box.Bottom), 1.5f, 0.35f);
            }
        });
        Shade.Outline(c, shape, 5);
    }

    /// <summary>A small warning light on a post at the pad's corner.</summary>
    private static void Beacon(SKCanvas c, float x, float y)
    {
        // The post reaches 2 px into the deck, so it does not seem to float, and its top end
        // disappears behind the lamp, which is drawn last over post and halo.
        var post = new SKRect(x - 3.5f, y - 22, x + 3.5f, y + 2);
        using SKPath postPath = Shapes.RoundRect(post, 2);
        using (var p = Paints.Fill(Gradients.Cylinder(post.Left, post.Right, Col.Hex("9aa1b3"))))
        {
            c.DrawPath(postPath, p);
        }
        Shade.Outline(c, postPath, 3);
        using (var halo = Paints.Fill(Gradients.Radial(x, y - 26, 14, Col.Alpha(Col.Hex("ff6a4a"), 0.7f), Col.Alpha(Col.Hex("ff6a4a"), 0f))))
        {
            c.DrawCircle(x, y - 26, 14, halo);
        }
        using SKPath lamp = Shapes.Circle(x, y - 26, 6);
        Shade.Solid(c, lamp, Gradients.Sphere(x, y - 26, 6, Col.Hex("ff4a3a")), 2, 1.2f);
        Shade.Outline(c, lamp, 3);
    }
}
