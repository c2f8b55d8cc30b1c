using System.Numerics;
using Apogee.Engine;
using Raylib_cs;
using Image = Apogee.Engine.Image;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// An image in its rectangle: the whole picture stretched, kept to its shape (PreserveAspect), a
/// nine-patch with a border of <see cref="Image.Slice"/> picture pixels, or a fill (horizontal from
/// the left, vertical from the bottom, radial clockwise from the top) showing FillAmount of it. On a
/// button the state chooses the picture, and the button says which colour shows.
/// </summary>
internal sealed class ImagePainter(TextureCache textures)
{
    public void Draw(Image image, Button? button, UiBox box, float scaleFactor, bool muted = false)
    {
        var picture = image.Sprite;
        var color = image.Color;
        if (button is not null)
        {
            if (!button.Interactable && button.DisabledSprite is not null)
            {
                picture = button.DisabledSprite;
            }
            else if (button.Interactable && button.IsPressed && button.PressedSprite is not null)
            {
                picture = button.PressedSprite;
            }

            color = button.ShownColor(image);
        }

        if (muted)
        {
            color = Quads.Muted(color);
        }

        if (color.A <= 0f)
        {
            return;
        }

        var id = Quads.White;
        if (picture is not null)
        {
            if (textures.Get(picture) is not { } texture)
            {
                return;
            }

            id = texture.Id;
            if (image.PreserveAspect)
            {
                box = Letterbox(box, picture.Aspect);
            }
        }

        var c = Quads.Premultiplied(color);
        switch (image.Fill)
        {
            case FillMethod.Horizontal:
                Part(id, box, 0f, 0f, MathUtil.Clamp01(image.FillAmount), 1f, c);
                break;
            case FillMethod.Vertical:
                Part(id, box, 0f, 0f, 1f, MathUtil.Clamp01(image.FillAmount), c);
                break;
            case FillMethod.Radial:
                Radial(id, box, MathUtil.Clamp01(image.FillAmount), c);
                break;
            default:
                if (image.Slice > 0f && picture is not null)
                {
                    Sliced(id, box, image.Slice, picture, scaleFactor, c);
                }
                else
                {
                    Part(id, box, 0f, 0f, 1f, 1f, c);
                }

                break;
        }
    }

    private static UiBox Letterbox(UiBox box, float aspect)
    {
        var half = box.Half;
        var fitted = half.X / MathF.Max(half.Y, 1e-4f) > aspect
            ? new Vector2(half.Y * aspect, half.Y)
            : new Vector2(half.X, half.X / MathF.Max(aspect, 1e-4f));
        return box.Inner(0f, 0f, fitted);
    }

    /// <summary>The part of the box (and of the picture) between two corners given as shares from the bottom left.</summary>
    private static void Part(uint id, UiBox box, float x0, float y0, float x1, float y1, Color color)
    {
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        var (w, h) = (box.Half.X * 2f, box.Half.Y * 2f);
        float X(float share) => -box.Half.X + (share * w);
        float Y(float share) => -box.Half.Y + (share * h);
        Quads.Draw(
            id,
            box.At(X(x0), Y(y1)),
            box.At(X(x0), Y(y0)),
            box.At(X(x1), Y(y0)),
            box.At(X(x1), Y(y1)),
            new Vector2(x0, 1f - y1),
            new Vector2(x1, 1f - y0),
            color);
    }

    private static void Sliced(uint id, UiBox box, float slice, Picture picture, float scaleFactor, Color color)
    {
        // Border in window pixels and in texture shares, never more than half the box.
        var bx = MathF.Min(slice * scaleFactor, box.Half.X);
        var by = MathF.Min(slice * scaleFactor, box.Half.Y);
        var ux = MathF.Min(slice / MathF.Max(picture.Width, 1), 0.5f);
        var uy = MathF.Min(slice / MathF.Max(picture.Height, 1), 0.5f);
        Span<float> xs = [-box.Half.X, -box.Half.X + bx, box.Half.X - bx, box.Half.X];
        Span<float> ys = [box.Half.Y, box.Half.Y - by, -box.Half.Y + by, -box.Half.Y];
        Span<float> us = [0f, ux, 1f - ux, 1f];
        Span<float> vs = [0f, uy, 1f - uy, 1f];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (xs[col + 1] <= xs[col] || ys[row + 1] >= ys[row])
                {
                    continue;
                }

                Quads.Draw(
                    id,
                    box.At(xs[col], ys[row]),
                    box.At(xs[col], ys[row + 1]),
                    box.At(xs[col + 1], ys[row + 1]),
                    box.At(xs[col + 1], ys[row]),
                    new Vector2(us[col], vs[row]),
                    new Vector2(us[col + 1], vs[row + 1]),
                    color);
            }
        }
    }

    /// <summary>A pie from the top, clockwise, in pieces that end at the box's corners so its edges stay straight.</summary>
    private static void Radial(uint id, UiBox box, float amount, Color color)
    {
        if (amount <= 0f)
        {
            return;
        }

        // Between two of these stops the edge is one straight side of the box.
        ReadOnlySpan<float> stops = [45f, 135f, 225f, 315f, 360f];
        var end = amount * 360f;
        var centre = new Vertex(box.Centre, new Vector2(0.5f, 0.5f), color);
        var from = 0f;
        foreach (var stop in stops)
        {
            if (from >= end)
            {
                break;
            }

            var to = MathF.Min(stop, end);
            Quads.Triangle(id, centre, Edge(box, from, color), Edge(box, to, color));
            from = to;
        }
    }

    // The point of the box's edge at a clockwise angle from the top.
    private static Vertex Edge(UiBox box, float degrees, Color color)
    {
        var r = degrees * MathUtil.Deg2Rad;
        var (sin, cos) = MathF.SinCos(r);
        var k = 0.5f / MathF.Max(MathF.Abs(sin), MathF.Abs(cos));
        var (sx, sy) = (sin * k, cos * k);
        return new Vertex(box.At(sx * box.Half.X * 2f, sy * box.Half.Y * 2f), new Vector2(0.5f + sx, 0.5f - sy), color);
    }
}
