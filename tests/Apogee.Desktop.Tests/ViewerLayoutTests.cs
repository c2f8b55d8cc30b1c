/*
 * Computes the viewer's layout for several window and screen sizes and checks its geometry and hit
 * testing without opening a window. Inside and Overlap both allow half a pixel, so rounded edges
 * that merely touch pass, and Round turns each circular button into a box they can compare.
 */
using System.Numerics;
using Apogee.Desktop.Replays;
using Raylib_cs;

namespace Apogee.Desktop.Tests;

/// <summary>
/// The replay viewer's places: the run as large as it fits at its own shape, and the viewer's bar beside
/// it, never over it, so the bar hides nothing of the run (its rocket, its score) and nothing of the run
/// (its panels) covers the bar's REPLAY mark; every control of the bar inside it, apart from each other.
/// </summary>
public sealed class ViewerLayoutTests
{
    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(450, 800, 540, 960)]
    [InlineData(516, 918, 516, 918)]
    [InlineData(1920, 1080, 608, 1080)]
    [InlineData(1080, 1920, 540, 960)]
    [InlineData(800, 800, 540, 960)]
    [InlineData(540, 960, 461, 820)]
    public void TheBarLiesBesideTheRunAndHoldsEveryControl(int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        var layout = ViewerChrome.Layout(windowWidth, windowHeight, screenWidth, screenHeight);
        var window = new Rectangle(0, 0, windowWidth, windowHeight);
        var (view, bar) = (layout.View, layout.Bar);

        Assert.True(Inside(view, window) && Inside(bar, window), $"{view} or {bar} leaves the {windowWidth}×{windowHeight} window");
        Assert.False(Overlap(view, bar), $"the bar {bar} lies over the run {view}");
        // Both ratios are rounded to three decimals: 608×1080 must give 0.563.
        Assert.Equal(screenWidth / (double)screenHeight, view.Width / view.Height, 3);
        // The run keeps at least 80% of the greatest height the window allows at its shape: an
        // 800×800 window allows 800 px, so 640 is the least.
        Assert.True(view.Height >= 0.8 * Math.Min(windowHeight, windowWidth * screenHeight / (double)screenWidth), $"the run is drawn only {view.Height} px tall");

        var r = layout.ButtonRadius;
        // Play's radius is 8% larger than its neighbours', so its box must be too.
        var controls = new List<(string Name, Rectangle Rect)>
        {
            ("timeline", layout.Timeline),
            ("back 5 s", Round(layout.BackCentre, r)),
            ("play", Round(layout.PlayCentre, r * 1.08f)),
            ("forward 5 s", Round(layout.ForwardCentre, r)),
            ("speed", layout.Speed),
            ("leave", layout.Leave),
        };
        for (var i = 0; i < controls.Count; i++)
        {
            Assert.True(Inside(controls[i].Rect, bar), $"{controls[i].Name} {controls[i].Rect} is not in the bar {bar}");
            // Starting at i + 1 compares each pair once and never a control with itself.
            for (var j = i + 1; j < controls.Count; j++)
            {
                Assert.False(Overlap(controls[i].Rect, controls[j].Rect), $"{controls[i].Name} and {controls[j].Name} overlap");
            }
        }

        Assert.InRange(layout.MarkY, bar.Y, layout.Timeline.Y);
        Assert.Equal(ViewerControl.None, layout.Hit(new Vector2(view.X + (view.Width / 2f), view.Y + (view.Height / 2f))));
        // A point low in the run, where a bar laid over it would catch the click.
        Assert.Equal(ViewerControl.None, layout.Hit(new Vector2(view.X + (view.Width / 2f), view.Y + (view.Height * 0.85f))));
        Assert.Equal(ViewerControl.Leave, layout.Hit(new Vector2(layout.Leave.X + (layout.Leave.Width / 2f), layout.Leave.Y + (layout.Leave.Height / 2f))));
        Assert.Equal(ViewerControl.PlayPause, layout.Hit(layout.PlayCentre));
    }

    /// <summary>
    /// The square around the circle is the stricter test: if two squares are apart, so are their
    /// circles.
    /// </summary>
    private static Rectangle Round(Vector2 centre, float radius) => new(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius);

    private static bool Inside(Rectangle a, Rectangle b) =>
        a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.X + a.Width <= b.X + b.Width + 0.5f && a.Y + a.Height <= b.Y + b.Height + 0.5f;

    /// <summary>
    /// Boxes must share more than half a pixel on both axes: with a's right edge at 100, a box
    /// starting at 99.6 is apart, one at 99 is not.
    /// </summary>
    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
}
