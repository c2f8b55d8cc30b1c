using System.Globalization;
using System.Numerics;
using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// Draws the ghost racing the run, from the ghost's own application and nothing else: the other rocket (every
/// piece tagged as the rocket is, with what hangs on it) pale and see-through, drawn among the world just in front
/// of the ground so that whatever flies covers it; its trail; and a marker with who flew it and how far above or
/// below the player's rocket it is ("+120 m"). When the ghost is out of view an arrow at the edge of the screen
/// points where it is, with the same words. Nothing here allocates once the first ghost has been drawn.
/// </summary>
internal sealed class GhostPainter(TextureCache textures, TextPainter texts)
{
    /// <summary>The depth the ghost is drawn at: in front of the ground (z 1) and the sky, behind what flies (z 0 and near it).</summary>
    public const float Depth = 0.5f;

    /// <summary>Canvas units kept clear at the top (the altitude) and at the bottom (the steering buttons) for the arrow.</summary>
    private const float TopClear = 260f;
    private const float BottomClear = 470f;

    /// <summary>World units per meter of the game's altitude.</summary>
    private const float MetersPerUnit = 10f;

    private static readonly Rgba Tint = new(0.72f, 0.9f, 1f, 0.42f);
    private static readonly Rgba TrailHead = new(0.7f, 0.92f, 1f, 0.3f);
    private static readonly Rgba Ink = new(0.86f, 0.96f, 1f, 1f);

    private readonly List<WorldItem> items = new(32);
    private readonly SpritePainter sprites = new(textures);
    private readonly Vector2[] strip = new Vector2[Ghost.TrailCapacity + 1];
    private readonly float[] ages = new float[Ghost.TrailCapacity + 1];
    private readonly char[] words = new char[96];
    // No outline: the dark box behind the words is their contrast, and an outline draws every glyph nine times.
    private readonly Text style = new() { FontSize = 30f, Color = Ink, OutlineWidth = 0f, FitWidth = false };

    /// <summary>The rocket and its trail, where the world's drawing order reaches <see cref="Depth"/>.</summary>
    public void DrawRocket(Ghost ghost, View view)
    {
        if (ghost.Subject is not { Exists: true } subject)
        {
            return;
        }

        DrawTrail(ghost, subject, view);
        Collect(ghost.App.Scene, subject.Tag);
        items.Sort(DrawOrder.FarToNear);
        foreach (var item in items)
        {
            sprites.Draw((SpriteRenderer)item.Renderer!, view, Tint);
        }

        items.Clear();
    }

    /// <summary>
    /// The marker over the ghost, or the arrow at the edge of the screen while it is out of view. <paramref name="player"/>
    /// is the live run's rocket (null once it is gone: the marker then names the ghost alone).
    /// </summary>
    public void DrawMarker(Application app, Ghost ghost, SceneObject? player, View view)
    {
        if (ghost.Subject is not { Exists: true } subject)
        {
            return;
        }

        var scale = MathF.Min(app.ScreenWidth / app.Project.CanvasReference.X, app.ScreenHeight / app.Project.CanvasReference.Y);
        var at = subject.InterpolatedWorldPose.Position.XY;
        var length = Words(ghost.Who, player is { Exists: true } ? (at.Y - player.InterpolatedWorldPose.Position.Y) * MetersPerUnit : null);
        var text = words.AsSpan(0, length);
        var half = new Vector2((texts.Measure(style, text, app) * scale / 2f) + (12f * scale), style.FontSize * scale * 0.7f);

        var screen = view.ToScreen(at);
        var margin = 24f * scale;
        var inside = new Vector2(Math.Clamp(screen.X, margin, view.Width - margin), Math.Clamp(screen.Y, margin, view.Height - margin));
        if (inside == screen)
        {
            // Above the rocket, kept on the screen.
            var above = screen - new Vector2(0f, (1.25f * view.PixelsPerUnit) + half.Y);
            Label(text, Keep(above, half, view, margin), half, scale, app);
        }
        else
        {
            // An arrow at the edge, pointing where the ghost is, clear of the altitude above and the buttons below; the
            // words beside it, towards the middle.
            var edge = new Vector2(Math.Clamp(screen.X, 56f * scale, view.Width - (56f * scale)), Math.Clamp(screen.Y, TopClear * scale, view.Height - (BottomClear * scale)));
            var towards = Vector2.Normalize(screen - edge);
            if (float.IsNaN(towards.X))
            {
                towards = new Vector2(0f, -1f);
            }

            Arrow(edge, towards, 30f * scale);
            var beside = edge - (towards * ((44f * scale) + half.Y + MathF.Abs(towards.X * half.X)));
            Label(text, Keep(beside, half, view, margin), half, scale, app);
        }
    }

    private static Vector2 Keep(Vector2 centre, Vector2 half, View view, float margin) =>
        new(Math.Clamp(centre.X, half.X + margin, MathF.Max(half.X + margin, view.Width - half.X - margin)), Math.Clamp(centre.Y, half.Y + margin, MathF.Max(half.Y + margin, view.Height - half.Y - margin)));

    private static void Arrow(Vector2 tip, Vector2 towards, float size)
    {
        var side = new Vector2(-towards.Y, towards.X);
        var back = tip - (towards * size * 1.4f);
        var shade = Quads.Premultiplied(new Rgba(0.02f, 0.05f, 0.12f, 0.75f));
        var fill = Quads.Premultiplied(new Rgba(0.72f, 0.92f, 1f, 0.92f));
        var border = size * 0.22f;
        Quads.Triangle(Quads.White, new Vertex(tip + (towards * border), Vector2.Zero, shade), new Vertex(back - (side * (size + border)), Vector2.Zero, shade), new Vertex(back + (side * (size + border)), Vector2.Zero, shade));
        Quads.Triangle(Quads.White, new Vertex(tip, Vector2.Zero, fill), new Vertex(back - (side * size), Vector2.Zero, fill), new Vertex(back + (side * size), Vector2.Zero, fill));
    }

    private void Label(ReadOnlySpan<char> text, Vector2 centre, Vector2 half, float scale, Application app)
    {
        var shade = Quads.Premultiplied(new Rgba(0.02f, 0.05f, 0.12f, 0.6f));
        Quads.Draw(Quads.White, centre - half, centre + new Vector2(-half.X, half.Y), centre + half, centre + new Vector2(half.X, -half.Y), Vector2.Zero, Vector2.One, shade);
        texts.Draw(style, text, new UiBox(centre, half, 0f, false, false), scale, 1f, app);
    }

    // "WHO  +120 m", written into the buffer kept for it.
    private int Words(string who, float? gap)
    {
        var span = words.AsSpan();
        var n = Math.Min(who.Length, 60);
        who.AsSpan(0, n).CopyTo(span);
        if (gap is not { } meters)
        {
            return n;
        }

        var whole = (int)MathF.Round(meters);
        span[n++] = ' ';
        span[n++] = ' ';
        span[n++] = whole < 0 ? '\u2212' : '+';
        _ = Math.Abs((long)whole).TryFormat(span[n..], out var written, "n0", CultureInfo.CurrentCulture);
        n += written;
        " m".AsSpan().CopyTo(span[n..]);
        return n + 2;
    }

    private void DrawTrail(Ghost ghost, SceneObject subject, View view)
    {
        var count = 0;
        strip[count] = view.ToScreen(subject.InterpolatedWorldPose.Position.XY);
        ages[count++] = 0f;
        for (var i = 0; i < ghost.TrailCount; i++)
        {
            var (point, age) = ghost.TrailPoint(i);
            strip[count] = view.ToScreen(point);
            ages[count++] = age;
        }

        var width = 0.09f * view.PixelsPerUnit;
        for (var i = 0; i + 1 < count; i++)
        {
            var (a, b) = (strip[i], strip[i + 1]);
            var along = b - a;
            if (along.LengthSquared() < 0.25f)
            {
                continue;
            }

            var across = Vector2.Normalize(new Vector2(-along.Y, along.X));
            var fadeA = 1f - MathUtil.Clamp01(ages[i] / Ghost.TrailSeconds);
            var fadeB = 1f - MathUtil.Clamp01(ages[i + 1] / Ghost.TrailSeconds);
            var colorA = Quads.Premultiplied(TrailHead.WithAlpha(TrailHead.A * fadeA), additive: true);
            var colorB = Quads.Premultiplied(TrailHead.WithAlpha(TrailHead.A * fadeB), additive: true);
            Quads.Draw(
                Quads.White,
                new Vertex(a + (across * width * fadeA), Vector2.Zero, colorA),
                new Vertex(a - (across * width * fadeA), Vector2.Zero, colorA),
                new Vertex(b - (across * width * fadeB), Vector2.Zero, colorB),
                new Vertex(b + (across * width * fadeB), Vector2.Zero, colorB));
        }
    }

    // The ghost's rocket: every active piece tagged as its subject is, with the sprites of what hangs on it.
    private void Collect(Scene scene, string tag)
    {
        var sequence = 0;
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsDestroying || !IsPiece(o, tag))
            {
                continue;
            }

            var components = o.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is SpriteRenderer { Enabled: true, Sprite: not null } s)
                {
                    items.Add(new WorldItem(o.Position.Z, s.Order, sequence++, s));
                }
            }
        }
    }

    private static bool IsPiece(SceneObject o, string tag)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.Tag == tag)
            {
                return true;
            }
        }

        return false;
    }
}
