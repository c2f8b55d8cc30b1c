using System.Numerics;
using Apogee.Engine;
using Raylib_cs;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// A text in its rectangle: lines of FontSize canvas units, aligned left, centred or right, centred
/// as a block from top to bottom, shrunk to the rectangle's width when FitWidth asks, with an
/// optional outline. Glyphs go through the distance shader, so every size is sharp.
/// </summary>
internal sealed class TextPainter(FontCache fonts)
{
    private static readonly Vector2[] OutlineDirections =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    public void Draw(Text text, UiBox box, float scaleFactor, float objectScale, Application app, bool muted = false) =>
        Draw(text, text.Characters, box, scaleFactor, objectScale, app, muted);

    /// <summary>Characters in a text's style, for what is written anew each frame without a string of its own.</summary>
    public void Draw(Text style, ReadOnlySpan<char> content, UiBox box, float scaleFactor, float objectScale, Application app, bool muted = false)
    {
        var text = style;
        if (content.IsEmpty || text.Color.A <= 0f || fonts.For(text.Font, app) is not { } font)
        {
            return;
        }

        var lineHeight = text.FontSize * scaleFactor * objectScale;
        var scale = lineHeight / SdfFont.BaseSize;
        var widest = 0f;
        var lines = 0;
        foreach (var line in content.EnumerateLines())
        {
            widest = MathF.Max(widest, font.Measure(line));
            lines++;
        }

        if (text.FitWidth && widest * scale > box.Half.X * 2f && widest > 0f)
        {
            scale = box.Half.X * 2f / widest;
            lineHeight = scale * SdfFont.BaseSize;
        }

        Raylib.BeginShaderMode(fonts.Shader);
        if (text.OutlineWidth > 0f && text.OutlineColor.A > 0f)
        {
            var shade = text.OutlineColor.WithAlpha(text.OutlineColor.A * text.Color.A);
            var outline = Quads.ToColor(muted ? Quads.Muted(shade) : shade);
            var reach = text.OutlineWidth * scaleFactor * objectScale;
            foreach (var direction in OutlineDirections)
            {
                DrawLines(font, content, box, text.Align, scale, lineHeight, lines, direction * reach, outline);
            }
        }

        DrawLines(font, content, box, text.Align, scale, lineHeight, lines, Vector2.Zero, Quads.ToColor(muted ? Quads.Muted(text.Color) : text.Color));
        Raylib.EndShaderMode();
    }

    /// <summary>How wide a text's widest line is in window pixels, drawn at its font size.</summary>
    public float Measure(Text text, Application app) => Measure(text, text.Characters, app);

    /// <summary>The same for characters written in a text's style.</summary>
    public float Measure(Text style, ReadOnlySpan<char> content, Application app)
    {
        var text = style;
        if (fonts.For(text.Font, app) is not { } font)
        {
            return 0f;
        }

        var widest = 0f;
        foreach (var line in content.EnumerateLines())
        {
            widest = MathF.Max(widest, font.Measure(line));
        }

        return widest * text.FontSize / SdfFont.BaseSize;
    }

    private static void DrawLines(SdfFont font, ReadOnlySpan<char> content, UiBox box, TextAlign align, float scale, float lineHeight, int lines, Vector2 shift, Color color)
    {
        var top = (lines * lineHeight / 2f) + shift.Y;
        var row = 0;
        foreach (var line in content.EnumerateLines())
        {
            var width = font.Measure(line) * scale;
            var x = align switch
            {
                TextAlign.Left => -box.Half.X,
                TextAlign.Right => box.Half.X - width,
                _ => -width / 2f,
            } + shift.X;
            DrawLine(font, line, box, x, top - (row * lineHeight), scale, color);
            row++;
        }
    }

    // Glyph boxes are laid out from the line's top, downwards, as the font stores them.
    private static void DrawLine(SdfFont font, ReadOnlySpan<char> line, UiBox box, float x, float top, float scale, Color color)
    {
        var size = new Vector2(font.Texture.Width, font.Texture.Height);
        foreach (var rune in line.EnumerateRunes())
        {
            if (font.TryGlyph(rune.Value, out var glyph, out var source) && source.Width > 0f && source.Height > 0f)
            {
                var left = x + (glyph.OffsetX * scale);
                var right = left + (source.Width * scale);
                var upper = top - (glyph.OffsetY * scale);
                var lower = upper - (source.Height * scale);
                Quads.Draw(
                    font.Texture.Id,
                    box.At(left, upper),
                    box.At(left, lower),
                    box.At(right, lower),
                    box.At(right, upper),
                    new Vector2(source.X, source.Y) / size,
                    new Vector2(source.X + source.Width, source.Y + source.Height) / size,
                    color);
            }

            x += font.Advance(rune.Value) * scale;
        }
    }
}
