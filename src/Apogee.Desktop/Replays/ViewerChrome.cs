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
    Leave,
}

/// <summary>
/// The replay viewer's own marks, in a bar of their own under the replayed run (never over it, so they
/// hide neither the rocket nor the score, and the run's panels never cover them): the "REPLAY" mark
/// with the model and the final score and the way out, the timeline, the play and seek buttons, the
/// time and the speed, and the keys that do the same (G among them when the run was raced by a ghost).
/// Sized from the window, so it looks the same at any size.
/// </summary>
internal sealed class ViewerChrome(SceneRenderer renderer, string modelTitle, int finalScore, bool withGhost)
{
    private const string Keys = "Space play · ← → 5 s · 1–5 speed · Home, End";
    private const string KeysWithGhost = Keys + " · G ghost";
    private const string LeaveLabel = "BACK";
    private const string LeaveKey = "Esc";
    private static readonly Color Accent = new(255, 180, 60, 255);
    private static readonly Color Mark = new(255, 77, 94, 255);
    private static readonly Color Panel = new(8, 12, 30, 255);
    private static readonly Color Soft = new(190, 200, 225, 255);
    private static readonly Color Track = new(255, 255, 255, 60);
    private readonly Text label = new() { OutlineWidth = 0f, FitWidth = false, RaycastTarget = false };
    private readonly string title = $"{modelTitle} · {finalScore.ToString("n0", CultureInfo.CurrentCulture)} m";
    private readonly TimeText time = new();

    /// <summary>
    /// Where the run and the controls go in a window: the run as large as it fits above the bar, at
    /// the shape of its own screen, and the bar under it, centred together.
    /// </summary>
    public static ViewerLayout Layout(float windowWidth, float windowHeight, int screenWidth, int screenHeight)
    {
        var u = MathF.Min(windowHeight / 100f, windowWidth / 56f);
        var barHeight = 18f * u;
        var scale = MathF.Min(windowWidth / MathF.Max(1, screenWidth), MathF.Max(1f, windowHeight - barHeight) / MathF.Max(1, screenHeight));
        var (vw, vh) = (screenWidth * scale, screenHeight * scale);
        var top = MathF.Max(0f, MathF.Floor((windowHeight - vh - barHeight) / 2f));
        var view = new Rectangle(MathF.Max(0f, MathF.Floor((windowWidth - vw) / 2f)), top, vw, vh);
        var barWidth = MathF.Max(vw, MathF.Min(windowWidth, 70f * u));
        var bar = new Rectangle(MathF.Max(0f, MathF.Floor((windowWidth - barWidth) / 2f)), top + vh, barWidth, barHeight);
        var markY = bar.Y + (3.4f * u);
        var rowY = bar.Y + (12f * u);
        var first = bar.X + (4.2f * u);
        return new ViewerLayout(
            u,
            view,
            bar,
            markY,
            new Rectangle(bar.X + (3.5f * u), bar.Y + (7.2f * u), bar.Width - (7f * u), 0.9f * u),
            new Vector2(first, rowY),
            new Vector2(first + (6.4f * u), rowY),
            new Vector2(first + (12.8f * u), rowY),
            new Rectangle(bar.X + bar.Width - (12.5f * u), rowY - (2.2f * u), 9f * u, 4.4f * u),
            new Rectangle(bar.X + bar.Width - (15f * u), markY - (2f * u), 13.5f * u, 4f * u),
            2.6f * u);
    }

    public void Draw(Application app, ViewerLayout layout, ViewerState state)
    {
        var u = layout.Unit;
        var bar = layout.Bar;
        Raylib.DrawRectangleRec(bar, Panel);
        Raylib.DrawRectangleRec(bar with { Height = MathF.Max(1f, 0.18f * u) }, new Color(255, 255, 255, 40));
        DrawMark(app, layout, state.ShownFor);
        DrawLeave(app, layout, state.Hovered == ViewerControl.Leave);
        DrawTimeline(app, layout, state);
        DrawButtons(app, layout, state);
        Write(app, withGhost ? KeysWithGhost : Keys, new Vector2(bar.X + (bar.Width / 2f), bar.Y + bar.Height - (1.9f * u)), 1.7f * u, Soft, TextAlign.Center);
    }

    /// <summary>The recording light, "REPLAY", and the model and final score beside it.</summary>
    private void DrawMark(Application app, ViewerLayout layout, double shownFor)
    {
        var u = layout.Unit;
        var pulse = 0.65f + (0.35f * MathF.Sin((float)shownFor * 4f));
        var dot = new Vector2(layout.Bar.X + (3.6f * u), layout.MarkY);
        Raylib.DrawCircleV(dot, 1.05f * u, Fade(Mark, 0.35f * pulse));
        Raylib.DrawCircleV(dot, 0.7f * u, Fade(Mark, 0.6f + (0.4f * pulse)));
        var words = new Vector2(dot.X + (1.7f * u), dot.Y);
        Write(app, "REPLAY", words, 2.6f * u, Color.White, TextAlign.Left);
        var titleX = words.X + Measure(app, "REPLAY", 2.6f * u) + (1.6f * u);

        // A long name and score are made smaller rather than run into the way out.
        var room = layout.Leave.X - u - titleX;
        var size = 2.1f * u;
        var width = Measure(app, title, size);
        Write(app, title, new Vector2(titleX, dot.Y), width > room ? size * room / width : size, Soft, TextAlign.Left);
    }

    /// <summary>The way out: a button with its key, as the game's own buttons show theirs.</summary>
    private void DrawLeave(Application app, ViewerLayout layout, bool hovered)
    {
        var u = layout.Unit;
        var box = layout.Leave;
        Raylib.DrawRectangleRounded(box, 0.5f, 8, hovered ? new Color(255, 255, 255, 70) : new Color(255, 255, 255, 36));
        var cap = new Rectangle(box.X + box.Width - (5.2f * u), box.Y + (0.6f * u), 4.6f * u, box.Height - (1.2f * u));
        Raylib.DrawRectangleRounded(cap, 0.4f, 6, new Color(232, 238, 252, 255));
        Write(app, LeaveKey, new Vector2(cap.X + (cap.Width / 2f), cap.Y + (cap.Height / 2f)), 1.7f * u, new Color(27, 35, 64, 255), TextAlign.Center);
        Write(app, LeaveLabel, new Vector2(box.X + (1.3f * u), box.Y + (box.Height / 2f)), 2.1f * u, Color.White, TextAlign.Left);
    }

    /// <summary>What has been played in the accent colour, the knob where the run is (or is dragged to).</summary>
    private void DrawTimeline(Application app, ViewerLayout layout, ViewerState state)
    {
        var u = layout.Unit;
        var line = layout.Timeline;
        var share = state.TotalSeconds <= 0 ? 0f : (float)Math.Clamp((state.DragSeconds ?? state.Seconds) / state.TotalSeconds, 0, 1);
        var hot = state.Hovered == ViewerControl.Timeline || state.DragSeconds is not null;
        var thick = hot ? line with { Y = line.Y - (0.25f * u), Height = line.Height + (0.5f * u) } : line;
        Raylib.DrawRectangleRounded(thick, 1f, 6, Track);
        Raylib.DrawRectangleRounded(thick with { Width = MathF.Max(thick.Height, thick.Width * share) }, 1f, 6, Accent);
        var knob = new Vector2(line.X + (line.Width * share), line.Y + (line.Height / 2f));
        Raylib.DrawCircleV(knob, (hot ? 1.8f : 1.4f) * u, Color.White);
        Raylib.DrawCircleV(knob, (hot ? 1.1f : 0.8f) * u, Accent);
    }

    private void DrawButtons(Application app, ViewerLayout layout, ViewerState state)
    {
        var u = layout.Unit;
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

        // While the knob is dragged, the time it is dragged to.
        var at = state.DragSeconds ?? state.Seconds;
        var shown = time.Of(state.AtEnd && state.DragSeconds is null ? state.TotalSeconds : at, state.AtEnd && state.DragSeconds is null ? null : state.TotalSeconds);
        Write(app, shown, new Vector2(layout.ForwardCentre.X + (4.2f * u), layout.PlayCentre.Y), 2.2f * u, state.DragSeconds is null ? Soft : Color.White, TextAlign.Left);

        var speed = layout.Speed;
        Raylib.DrawRectangleRounded(speed, 0.5f, 8, state.Hovered == ViewerControl.Speed ? new Color(255, 255, 255, 70) : new Color(255, 255, 255, 36));
        Write(app, SpeedText(state.Speed), new Vector2(speed.X + (speed.Width / 2f), speed.Y + (speed.Height / 2f)), 2.3f * u, state.Speed == 1f ? Color.White : Accent, TextAlign.Center);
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

    private static string SpeedText(float speed) => speed switch
    {
        0.25f => "×¼",
        0.5f => "×½",
        2f => "×2",
        4f => "×4",
        _ => "×1",
    };

    /// <summary>"0:42 / 1:30", or "end · 1:30" at the end, made anew only when a whole second changes.</summary>
    private sealed class TimeText
    {
        private (int At, int Total) shown = (-1, -1);
        private string text = "";

        public string Of(double seconds, double? total)
        {
            var now = (Whole(seconds), total is { } t ? Whole(t) : -1);
            if (now != shown)
            {
                shown = now;
                text = now.Item2 < 0
                    ? string.Create(CultureInfo.InvariantCulture, $"end · {now.Item1 / 60}:{now.Item1 % 60:00}")
                    : string.Create(CultureInfo.InvariantCulture, $"{now.Item1 / 60}:{now.Item1 % 60:00} / {now.Item2 / 60}:{now.Item2 % 60:00}");
            }

            return text;
        }

        private static int Whole(double seconds) => (int)Math.Floor(Math.Max(0, seconds));
    }
}

/// <summary>Where the replayed run and the viewer's controls are, in window pixels.</summary>
internal readonly record struct ViewerLayout(
    float Unit,
    Rectangle View,
    Rectangle Bar,
    float MarkY,
    Rectangle Timeline,
    Vector2 BackCentre,
    Vector2 PlayCentre,
    Vector2 ForwardCentre,
    Rectangle Speed,
    Rectangle Leave,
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

        if (Raylib.CheckCollisionPointRec(p, Leave))
        {
            return ViewerControl.Leave;
        }

        var band = new Rectangle(Timeline.X - (2f * Unit), Timeline.Y - (1.6f * Unit), Timeline.Width + (4f * Unit), Timeline.Height + (3.2f * Unit));
        return Raylib.CheckCollisionPointRec(p, band) ? ViewerControl.Timeline : ViewerControl.None;
    }

    /// <summary>The share of the run at a window x on the timeline.</summary>
    public double ShareAt(float x) => Math.Clamp((x - Timeline.X) / Timeline.Width, 0, 1);
}
