using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen.Rocket;

/// <summary>
/// The geometry of a rocket tube (the hulls and the boosters): a cylinder between <see cref="Left"/>
/// and <see cref="Right"/> with an ogive nose ending at <see cref="NoseBase"/>, a rounded foot at
/// <see cref="Foot"/> and a nozzle bell below. The rocket factory places parts against these numbers.
/// </summary>
internal sealed record TubeFrame(
    float Width, float Left, float Right, float NoseBase, float Foot,
    float NozzleTop, float NozzleBottom, float NozzleTopHalf, float NozzleBottomHalf, float Ink)
{
    /// <summary>The hulls' 128×384 frame: body x = 22..106, nozzle exit at y = 378.</summary>
    public static readonly TubeFrame Hull = new(128, 22, 106, 128, 338, 330, 378, 22, 33, 6);

    /// <summary>The boosters' 64×256 frame: body x = 11..53, nozzle exit at y = 250.</summary>
    public static readonly TubeFrame Booster = new(64, 11, 53, 78, 212, 206, 250, 12, 19, 5);

    public float Cx => Width / 2;

    private float Radius => (Right - Left) / 2;

    /// <summary>The body outline; <paramref name="tip"/> is the nose tip's y, <paramref name="blunt"/> 0 (pointed) to 1 (domed).</summary>
    public SKPath Body(float tip, float blunt)
    {
        var p = new SKPath();
        float flat = Radius * 0.24f * blunt;
        float shoulder = Cx + flat + (Radius * 0.33f);
        float noseLen = NoseBase - tip;
        float corner = Radius * 0.4f;
        p.MoveTo(Cx - flat, tip);
        p.LineTo(Cx + flat, tip);
        p.CubicTo(shoulder + (Radius * 0.3f * blunt), tip + (noseLen * 0.08f), Right, NoseBase - (noseLen * 0.52f), Right, NoseBase);
        p.LineTo(Right, Foot - corner);
        p.QuadTo(Right, Foot, Right - corner, Foot);
        p.LineTo(Left + corner, Foot);
        p.QuadTo(Left, Foot, Left, Foot - corner);
        p.LineTo(Left, NoseBase);
        p.CubicTo(Left, NoseBase - (noseLen * 0.52f), (2 * Cx) - shoulder - (Radius * 0.3f * blunt), tip + (noseLen * 0.08f), Cx - flat, tip);
        p.Close();
        return p;
    }

    public SKPath Nozzle()
    {
        float h = NozzleBottom - NozzleTop;
        float t = NozzleTopHalf;
        float b = NozzleBottomHalf;
        var p = new SKPath();
        p.MoveTo(Cx - t, NozzleTop);
        p.LineTo(Cx + t, NozzleTop);
        p.CubicTo(Cx + t + ((b - t) * 0.1f), NozzleTop + (h * 0.45f), Cx + t + ((b - t) * 0.7f), NozzleTop + (h * 0.8f), Cx + b, NozzleBottom);
        p.LineTo(Cx - b, NozzleBottom);
        p.CubicTo(Cx - t - ((b - t) * 0.7f), NozzleTop + (h * 0.8f), Cx - t - ((b - t) * 0.1f), NozzleTop + (h * 0.45f), Cx - t, NozzleTop);
        p.Close();
        return p;
    }

    /// <summary>
    /// A ring around the cylinder between y0 and y1: its edges bow downwards a little, as a band seen
    /// slightly from above would.
    /// </summary>
    public SKPath Band(float y0, float y1, float bow)
    {
        var p = new SKPath();
        p.MoveTo(0, y0);
        p.LineTo(Left, y0);
        p.QuadTo(Cx, y0 + (2 * bow), Right, y0);
        p.LineTo(Width, y0);
        p.LineTo(Width, y1);
        p.LineTo(Right, y1);
        p.QuadTo(Cx, y1 + (2 * bow), Left, y1);
        p.LineTo(0, y1);
        p.Close();
        return p;
    }

    /// <summary>The bow that matches this tube's width (a ring seen slightly from above).</summary>
    public float Bow => Radius / 6;

    public void PaintBand(SKCanvas c, float y0, float y1, SKColor color)
    {
        using var band = Band(y0, y1, Bow);
        using var p = Paints.Fill(Gradients.Cylinder(Left, Right, color));
        c.DrawPath(band, p);
    }

    /// <summary>A recessed seam around the cylinder at y.</summary>
    public void RingSeam(SKCanvas c, float y, float alpha = 0.5f)
    {
        float w = Radius > 30 ? 2.5f : 2f;
        using var dark = Paints.Stroke(Col.Alpha(Col.Ink, alpha), w, SKStrokeCap.Butt);
        using var light = Paints.Stroke(Col.Alpha(SKColors.White, alpha), w * 0.8f, SKStrokeCap.Butt);
        using var seam = new SKPath();
        seam.MoveTo(Left - 4, y);
        seam.QuadTo(Cx, y + (2 * Bow), Right + 4, y);
        c.DrawPath(seam, dark);
        using var under = new SKPath(seam);
        under.Transform(SKMatrix.CreateTranslation(0, w));
        c.DrawPath(under, light);
    }

    /// <summary>Rivets along a ring seam, following its bow.</summary>
    public void RingRivets(SKCanvas c, float y, int count, SKColor metal, float r)
    {
        for (int i = 0; i < count; i++)
        {
            float t = (i + 0.5f) / count;
            float x = Left + (Radius * 0.15f) + ((Right - Left - (Radius * 0.3f)) * t);
            float yy = y + (4 * Bow * t * (1 - t));
            Details.Rivet(c, x, yy, r, metal);
        }
    }

    /// <summary>The long vertical specular streak of a polished cylinder.</summary>
    public void Specular(SKCanvas c, float top, float bottom, float alpha = 0.7f)
    {
        float x = Left + (Radius * 0.22f);
        float w = Radius * 0.17f;
        using var p = Paints.Blurred(Col.Alpha(SKColors.White, alpha), 1.5f);
        c.DrawRoundRect(new SKRect(x, top, x + w, bottom), w / 2, w / 2, p);
        using var thin = Paints.Fill(Col.Alpha(SKColors.White, alpha * 0.5f));
        c.DrawRoundRect(new SKRect(x + (w * 1.6f), top + 10, x + (w * 1.95f), bottom - 10), 1, 1, thin);
    }

    /// <summary>The nozzle bell: dark metal with cooling bands, a lit rim and the glowing throat.</summary>
    public void PaintNozzle(SKCanvas c, SKColor metal)
    {
        float h = NozzleBottom - NozzleTop;
        using var bell = Nozzle();
        Shade.Solid(c, bell, Gradients.Cylinder(Cx - NozzleBottomHalf, Cx + NozzleBottomHalf, metal), Radius * 0.14f, 2);
        Shade.Inside(c, bell, () =>
        {
            using var heat = Paints.Fill(Gradients.Vertical(NozzleTop + (h * 0.5f), NozzleBottom, Col.Alpha(Col.Hex("ff8a3d"), 0f), Col.Alpha(Col.Hex("ff7a2a"), 0.4f)));
            c.DrawRect(0, NozzleTop, Width, h, heat);
            using var ring = Paints.Stroke(Col.Alpha(Col.Ink, 0.45f), 2.5f);
            c.DrawLine(0, NozzleTop + (h * 0.3f), Width, NozzleTop + (h * 0.3f), ring);
            c.DrawLine(0, NozzleTop + (h * 0.62f), Width, NozzleTop + (h * 0.62f), ring);
        });
        Shade.Outline(c, bell, Ink);
        float lipHalf = NozzleBottomHalf - 5;
        using var throat = Paints.Fill(Gradients.Horizontal(Cx - lipHalf, Cx + lipHalf, [Col.Hex("ffb347"), Col.Hex("fff1b0"), Col.Hex("ff7b2e")], [0f, 0.4f, 1f]));
        var lip = new SKRect(Cx - lipHalf, NozzleBottom - 5, Cx + lipHalf, NozzleBottom + 2);
        c.DrawOval(lip, throat);
        using var lipInk = Paints.Stroke(Col.Ink, Ink * 0.5f);
        c.DrawOval(lip, lipInk);
    }

    /// <summary>
    /// The standard finish of a tube: nozzle behind, the light body with its livery (drawn by
    /// <paramref name="livery"/> inside the body), the polish streak, cel shadow, rim light and ink.
    /// </summary>
    public void Paint(SKCanvas c, SKColor body, SKColor nozzle, float tip, float blunt, Action livery)
    {
        PaintNozzle(c, nozzle);
        using var shape = Body(tip, blunt);
        using (var p = Paints.Fill(Gradients.Cylinder(Left, Right, body)))
        {
            c.DrawPath(shape, p);
        }
        Shade.Inside(c, shape, () =>
        {
            livery();
            Specular(c, tip + ((NoseBase - tip) * 0.33f), Foot - 12);
        });
        Shade.CelShadow(c, shape, Radius * 0.36f, 0.26f);
        Shade.Rim(c, shape, Ink * 0.5f, 0.8f);
        Shade.Outline(c, shape, Ink);
    }
}
