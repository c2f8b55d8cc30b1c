using System.Numerics;
using Raylib_cs;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// The sky: the layers over the whole view that a frame begins with, farthest first. Layers under an
/// opaque one are hidden and not drawn, that opaque one is drawn without blending, and then the frame
/// needs no clear: the same picture for fewer pixels read and written (the software GL driver pays for
/// every one). At a reduced scale the sky's soft layers are drawn into a picture of that fraction of the
/// view's size, again only when one of them changed since the last frame, and that picture is stretched
/// over the view in one opaque pass.
/// </summary>
internal sealed class SkyPainter(LayerPainter layers) : IDisposable
{
    private readonly List<LayerQuad> quads = new(8);
    private readonly List<LayerQuad> held = new(8);
    private RenderTexture2D target;
    private bool hasTarget;
    private Color heldClear;

    /// <summary>
    /// Draws the first <paramref name="count"/> items (full-view layers). <paramref name="clear"/> is the
    /// colour the frame starts from when no opaque layer covers it (null: already cleared to
    /// <paramref name="background"/>, which a reduced sky, drawn opaque over the view, starts from);
    /// <paramref name="reenter"/> puts the drawing area back after a reduced sky was drawn off screen.
    /// </summary>
    public void Draw(List<WorldItem> items, int count, View view, Color? clear, Color background, float scale, Action? reenter)
    {
        var reduced = scale < 1f;
        var (width, height) = reduced ? (Math.Max(1, (int)MathF.Ceiling(view.Width * scale)), Math.Max(1, (int)MathF.Ceiling(view.Height * scale))) : (view.Width, view.Height);
        var at = reduced ? view.Resized(width, height) : view;
        quads.Clear();
        for (var i = 0; i < count; i++)
        {
            if (items[i].Renderer is Apogee.Engine.LayerRenderer layer && layers.TryPrepare(layer, at, out var quad))
            {
                quads.Add(quad);
            }
        }

        if (!reduced)
        {
            DrawQuads(clear);
            return;
        }

        var made = Target(width, height);
        var fill = clear ?? background;
        if (made || !Same(fill))
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(target);
            DrawQuads(fill);
            Raylib.EndTextureMode();
            reenter?.Invoke();
            held.Clear();
            held.AddRange(quads);
            heldClear = fill;
        }

        // Render targets are stored bottom row first.
        var white = Color.White;
        var (w, h) = (view.Width, (float)view.Height);
        Opaque(new LayerQuad(
            target.Texture.Id,
            new Vertex(Vector2.Zero, new Vector2(0f, 1f), white),
            new Vertex(new Vector2(0f, h), Vector2.Zero, white),
            new Vertex(new Vector2(w, h), new Vector2(1f, 0f), white),
            new Vertex(new Vector2(w, 0f), Vector2.One, white),
            true));
    }

    public void Dispose()
    {
        if (hasTarget)
        {
            Raylib.UnloadRenderTexture(target);
            hasTarget = false;
        }
    }

    // Everything under the nearest opaque layer is hidden; without one the frame starts from the clear colour.
    private void DrawQuads(Color? clear)
    {
        var first = quads.FindLastIndex(static q => q.CoversView);
        if (first < 0)
        {
            if (clear is { } c)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.ClearBackground(c);
            }

            first = 0;
        }
        else
        {
            Opaque(quads[first++]);
        }

        for (var i = first; i < quads.Count; i++)
        {
            quads[i].Draw();
        }
    }

    // Opaque over the whole view, blending would give the picture's own colours: drawn without it.
    private static void Opaque(in LayerQuad quad)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        quad.Draw();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private bool Target(int width, int height)
    {
        if (hasTarget && target.Texture.Width == width && target.Texture.Height == height)
        {
            return false;
        }

        Dispose();
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        hasTarget = true;
        return true;
    }

    // The held picture is this frame's when every layer is drawn exactly as it was.
    private bool Same(Color clear)
    {
        if (held.Count != quads.Count || heldClear.R != clear.R || heldClear.G != clear.G || heldClear.B != clear.B)
        {
            return false;
        }

        for (var i = 0; i < quads.Count; i++)
        {
            var (a, b) = (held[i], quads[i]);
            if (a.Texture != b.Texture || !Same(a.A, b.A) || !Same(a.B, b.B) || !Same(a.C, b.C) || !Same(a.D, b.D))
            {
                return false;
            }
        }

        return true;
    }

    // Field by field: raylib's colour has no equality of its own, and the default one boxes.
    private static bool Same(in Vertex a, in Vertex b) =>
        a.Position == b.Position && a.Uv == b.Uv
        && a.Color.R == b.Color.R && a.Color.G == b.Color.G && a.Color.B == b.Color.B && a.Color.A == b.Color.A;
}
