using System.Globalization;
using System.Numerics;
using Apogee.Desktop.Drawing;
using Apogee.Engine;
using Raylib_cs;

namespace Apogee.Desktop.Replays;

/// <summary>What the viewer's controls show on one frame.</summary>
internal readonly record struct ViewerState(
    double Seconds,
    double TotalSeconds,
    bool Paused,
    bool AtEnd,
    float Speed,
    double? DragSeconds,
    double ShownFor,
    ViewerControl Hovered);

internal enum ViewerControl
{
    None,
    Back,
    PlayPause,
    Forward,
    Speed,
    Timeline,
}

/// <summary>
/// The replay viewer's own marks over the run: the "REPLAY" badge with the model and the final score
/// at the top, and at the bottom the timeline, the play and seek buttons, the time and the speed; the
/// hint names the key that shows and hides the ghost when the run was raced by one.
/// Everything is sized from the run's view, so it looks the same at any window size.
/// </summary>
internal sealed class ViewerChrome(SceneRenderer renderer, string modelTitle, int finalScore, bool withGhost)
{
    private static readonly Color Accent = new(255, 180, 60, 255);
    private static readonly Color Mark = new(255, 77, 94, 255);
    private static readonly Color Panel = new(8, 12, 30, 215);
    private static readonly Color Soft = new(190, 200, 225, 255);
    private static readonly Color Track = new(255, 255, 255, 60);
    private readonly Text label = new() { OutlineWidth = 0f, FitWidth = false, RaycastTarget = false };
    private const double HintSeconds = 5;
    private readonly string scoreText = finalScore.ToString("n0", CultureInfo.CurrentCulture) + " m";

    /// <summary>The controls' places for a view of the run, in window pixels.</summary>
    public static ViewerLayout Layout(Rectangle view)
    {
        var u = MathF.Min(view.Height / 100f, view.Width / 56f);
        var bar = new Rectangle(view.X, view.Y + view.Height - (13f * u), view.Width, 13f * u);
        var rowY = bar.Y + (8.6f * u);
        var buttonRadius = 2.6f * u;
        var first = view.X + (4.2f * u);
        return new ViewerLayout(
            u,
            bar,
            new Rectangle(view.X + (3.5f * u), bar.Y + (3.2f * u), view.Width - (7f * u), 0.9f * u),
            new Vector2(first, rowY),
            new Vector2(first + (6.4f * u), rowY),
            new Vector2(first + (12.8f * u), rowY),
            new Rectangle(view.X + view.Width - (12.5f * u), rowY - (2.2f * u), 9f * u, 4.4f * u),
            buttonRadius);
    }

    public void Draw(Application app, Rectangle view, ViewerState state)
    {
        var layout = Layout(view);
        var u = layout.Unit;

        // At the end the run's own game-over panel tells the result; the badge would only cover it.
        if (!state.AtEnd)
        {
            DrawBadge(app, view, u, state.ShownFor);
        }

        DrawBar(app, layout, state);
        if (state.ShownFor < HintSeconds)
        {
            DrawHint(app, view, u, (float)Math.Clamp(HintSeconds - state.ShownFor, 0, 1));
        }
    }

    private void DrawBadge(Application app, Rectangle view, float u, double shownFor)
    {
        var title = $"{modelTitle} · {scoreText}";
        var titleWidth = Measure(app, title, 2.1f * u);
        var markWidth = Measure(app, "REPLAY", 2.6f * u);
        // Below the game's own altitude line, at the left, where the replayed run leaves the most sky.
        var box = new Rectangle(view.X + (2f * u), view.Y + (11.5f * u), MathF.Max(markWidth + (6.2f * u), titleWidth + (3.2f * u)), 7.6f * u);
        Raylib.DrawRectangleRounded(box, 0.35f, 8, Panel);
        Raylib.DrawRectangleRoundedLinesEx(box, 0.35f, 8, MathF.Max(1f, 0.18f * u), new Color(255, 255, 255, 40));

        // The dot breathes, as a recording light does.
        var pulse = 0.65f + (0.35f * MathF.Sin((float)shownFor * 4f));
        var dot = new Vector2(box.X + (2.3f * u), box.Y + (2.3f * u));
        Raylib.DrawCircleV(dot, 1.05f * u, Fade(Mark, 0.35f * pulse));
        Raylib.DrawCircleV(dot, 0.7f * u, Fade(Mark, 0.6f + (0.4f * pulse)));
        Write(app, "REPLAY", new Vector2(box.X + (3.8f * u), dot.Y), 2.6f * u, Color.White, TextAlign.Left);
        Write(app, title, new Vector2(box.X + (1.6f * u), box.Y + (5.4f * u)), 2.1f * u, Soft, TextAlign.Left);
    }

    private void DrawBar(Application app, ViewerLayout layout, ViewerState state)
    {
        var u = layout.Unit;
        var bar = layout.Bar;
        Raylib.DrawRectangleGradientV((int)bar.X, (int)(bar.Y - (3f * u)), (int)MathF.Ceiling(bar.Width), (int)(3f * u) + 1, new Color(0, 0, 0, 0), Panel);
        Raylib.DrawRectangleRec(bar, Panel);

        // The timeline: what has been played in the accent colour, the knob where the run is (or is dragged to).
        var line = layout.Timeline;
        var share = state.TotalSeconds <= 0 ? 0f : (float)Math.Clamp((state.DragSeconds ?? state.Seconds) / state.TotalSeconds, 0, 1);
        var hot = state.Hovered == ViewerControl.Timeline || state.DragSeconds is not null;
        var thick = hot ? line with { Y = line.Y - (0.25f * u), Height = line.Height + (0.5f * u) } : line;
        Raylib.DrawRectangleRounded(thick, 1f, 6, Track);
        Raylib.DrawRectangleRounded(thick with { Width = MathF.Max(thick.Height, thick.Width * share) }, 1f, 6, Accent);
        var knob = new Vector2(line.X + (line.Width * share), line.Y + (line.Height / 2f));
        Raylib.DrawCircleV(knob, (hot ? 1.8f : 1.4f) * u, Color.White);
        Raylib.DrawCircleV(knob, (hot ? 1.1f : 0.8f) * u, Accent);
        if (state.DragSeconds is { } dragged)
        {
            var tip = new Rectangle(knob.X - (4.5f * u), line.Y - (6.2f * u), 9f * u, 3.8f * u);
            tip.X = Math.Clamp(tip.X, bar.X + u, bar.X + bar.Width - tip.Width - u);
            Raylib.DrawRectangleRounded(tip, 0.45f, 6, Panel);
            Write(app, Clock(dragged), new Vector2(tip.X + (tip.Width / 2f), tip.Y + (tip.Height / 2f)), 2.1f * u, Color.White, TextAlign.Center);
        }

        Button(layout.BackCentre, layout.ButtonRadius, state.Hovered == ViewerControl.Back);
        Write(app, "−5", layout.BackCentre, 2.1f * u, Color.White, TextAlign.Center);
        Button(layout.PlayCentre, layout.ButtonRadius * 1.08f, state.Hovered == ViewerControl.PlayPause, primary: true);
        if (state.AtEnd)
        {
            AgainIcon(layout.PlayCentre, layout.ButtonRadius * 0.55f);
        }
        else if (state.Paused)
        {
            PlayIcon(layout.PlayCentre, layout.ButtonRadius * 0.52f);
        }
        else
        {
            PauseIcon(layout.PlayCentre, layout.ButtonRadius * 0.5f);
        }

        Button(layout.ForwardCentre, layout.ButtonRadius, state.Hovered == ViewerControl.Forward);
        Write(app, "+5", layout.ForwardCentre, 2.1f * u, Color.White, TextAlign.Center);

        var time = state.AtEnd ? $"end · {Clock(state.TotalSeconds)}" : $"{Clock(state.Seconds)} / {Clock(state.TotalSeconds)}";
        Write(app, time, new Vector2(layout.ForwardCentre.X + (4.2f * u), layout.PlayCentre.Y), 2.2f * u, Soft, TextAlign.Left);

        var speed = layout.Speed;
        Raylib.DrawRectangleRounded(speed, 0.5f, 8, state.Hovered == ViewerControl.Speed ? new Color(255, 255, 255, 70) : new Color(255, 255, 255, 36));
        Write(app, "×" + SpeedText(state.Speed), new Vector2(speed.X + (speed.Width / 2f), speed.Y + (speed.Height / 2f)), 2.3f * u, state.Speed == 1f ? Color.White : Accent, TextAlign.Center);

    }

    private void DrawHint(Application app, Rectangle view, float u, float alpha)
    {
        var hint = withGhost ? "Space pause · ← → 5 s · 1–5 speed · G ghost · Esc back" : "Space pause · ← → 5 s · 1–5 speed · Esc back";
        var width = Measure(app, hint, 1.9f * u) + (4f * u);
        var box = new Rectangle(view.X + ((view.Width - width) / 2f), view.Y + (view.Height * 0.64f), width, 4.4f * u);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, Fade(Panel, alpha));
        Write(app, hint, new Vector2(box.X + (box.Width / 2f), box.Y + (box.Height / 2f)), 1.9f * u, Fade(Color.White, alpha), TextAlign.Center);
    }

    private static void Button(Vector2 centre, float radius, bool hovered, bool primary = false)
    {
        var fill = primary ? Accent : new Color(255, 255, 255, hovered ? 70 : 36);
        if (primary && hovered)
        {
            fill = new Color(255, 200, 100, 255);
        }

        Raylib.DrawCircleV(centre, radius, fill);
    }

    private static void PlayIcon(Vector2 c, float r) =>
        Raylib.DrawTriangle(new Vector2(c.X - (r * 0.6f), c.Y - r), new Vector2(c.X - (r * 0.6f), c.Y + r), new Vector2(c.X + r, c.Y), Panel);

    /// <summary>A round arrow: the run is over, and the button plays it again.</summary>
    private static void AgainIcon(Vector2 c, float r)
    {
        var thick = r * 0.38f;
        Raylib.DrawRing(c, r - thick, r, 40f, 330f, 24, Panel);
        var tip = c + new Vector2(MathF.Cos(40f * MathUtil.Deg2Rad), MathF.Sin(40f * MathUtil.Deg2Rad)) * (r - (thick / 2f));
        Raylib.DrawTriangle(tip + new Vector2(thick * 1.6f, -thick * 0.4f), tip + new Vector2(-thick * 1.3f, -thick * 0.6f), tip + new Vector2(thick * 0.2f, thick * 1.5f), Panel);
    }

    private static void PauseIcon(Vector2 c, float r)
    {
        var w = r * 0.55f;
        Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.85f, c.Y - r, w, 2f * r), Panel);
        Raylib.DrawRectangleRec(new Rectangle(c.X + r * 0.3f, c.Y - r, w, 2f * r), Panel);
    }

    private void Write(Application app, string text, Vector2 at, float size, Color color, TextAlign align)
    {
        label.Content = text;
        label.FontSize = size;
        label.Color = new Rgba(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
        label.Align = align;
        var width = renderer.Labels.Measure(label, app);
        var centreX = align switch
        {
            TextAlign.Left => at.X + (width / 2f),
            TextAlign.Right => at.X - (width / 2f),
            _ => at.X,
        };
        var box = new UiBox(new Vector2(centreX, at.Y), new Vector2((width / 2f) + 1f, size), 0f, false, false);
        renderer.Labels.Draw(label, box, 1f, 1f, app);
    }

    private float Measure(Application app, string text, float size)
    {
        label.Content = text;
        label.FontSize = size;
        return renderer.Labels.Measure(label, app);
    }

    private static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0f, 255f));

    private static string Clock(double seconds)
    {
        var whole = (int)Math.Floor(Math.Max(0, seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }

    private static string SpeedText(float speed) => speed switch
    {
        0.25f => "¼",
        0.5f => "½",
        _ => speed.ToString("0", CultureInfo.InvariantCulture),
    };
}

/// <summary>Where the viewer's controls are, in window pixels.</summary>
internal readonly record struct ViewerLayout(
    float Unit,
    Rectangle Bar,
    Rectangle Timeline,
    Vector2 BackCentre,
    Vector2 PlayCentre,
    Vector2 ForwardCentre,
    Rectangle Speed,
    float ButtonRadius)
{
    /// <summary>The control under a window point, if any; the timeline catches a band wider than it is drawn.</summary>
    public ViewerControl Hit(Vector2 p)
    {
        if (Vector2.Distance(p, PlayCentre) <= ButtonRadius * 1.2f)
        {
            return ViewerControl.PlayPause;
        }

        if (Vector2.Distance(p, BackCentre) <= ButtonRadius * 1.2f)
        {
            return ViewerControl.Back;
        }

        if (Vector2.Distance(p, ForwardCentre) <= ButtonRadius * 1.2f)
        {
            return ViewerControl.Forward;
        }

        if (Raylib.CheckCollisionPointRec(p, Speed))
        {
            return ViewerControl.Speed;
        }

        var band = new Rectangle(Timeline.X - (2f * Unit), Timeline.Y - (2.2f * Unit), Timeline.Width + (4f * Unit), Timeline.Height + (4.4f * Unit));
        return Raylib.CheckCollisionPointRec(p, band) ? ViewerControl.Timeline : ViewerControl.None;
    }

    /// <summary>The share of the run at a window x on the timeline.</summary>
    public double ShareAt(float x) => Math.Clamp((x - Timeline.X) / Timeline.Width, 0, 1);
}
