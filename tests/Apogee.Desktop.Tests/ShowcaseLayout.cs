using System.Globalization;

namespace Apogee.Desktop.Tests;

/// <summary>
/// Where the showcase scene (showcase/scenes/showcase.json) puts things in a window of a given size:
/// the camera shows 5 world units above and below (0, 0) whatever the window's shape; the canvas
/// fits 1080 × 1920 units into the window; both are centred on the window's centre, +y up. The tests
/// run it at 450 × 800: 80 pixels per world unit, 450/1080 of a pixel per canvas unit.
/// </summary>
internal readonly record struct ShowcaseLayout(int Width, int Height)
{
    public static readonly ShowcaseLayout Portrait = new(450, 800);

    public static readonly (double R, double G, double B) Background = (0x10, 0x20, 0x40);

    public double PixelsPerUnit => Height / 10.0;

    public double CanvasScale => Math.Min(Width / 1080.0, Height / 1920.0);

    public (int X, int Y) World(double x, double y) =>
        ((int)Math.Round((Width / 2.0) + (x * PixelsPerUnit)), (int)Math.Round((Height / 2.0) - (y * PixelsPerUnit)));

    public (int X, int Y) Canvas(double x, double y) =>
        ((int)Math.Round((Width / 2.0) + (x * CanvasScale)), (int)Math.Round((Height / 2.0) - (y * CanvasScale)));

    /// <summary>The window run of the showcase scene, writing its last frame and its data where asked.</summary>
    /// <summary>
    /// The showcase scene in a window of this size. The graphics quality is fixed (full unless said), since the
    /// automatic one steps the sky down when a loaded machine misses frames.
    /// </summary>
    public List<string> Args(string screenshot, string dataDirectory, int frames, string quality = "full") =>
    [
        "--content", ApogeeProcess.Showcase, "--scene", "showcase", "--frames", Text(frames),
        "--width", Text(Width), "--height", Text(Height), "--screenshot", screenshot, "--data-dir", dataDirectory, "--seed", "7",
        "--quality", quality,
    ];

    /// <summary>A picture colour drawn at an alpha over the background.</summary>
    public static (double R, double G, double B) Over((double R, double G, double B) color, double alpha) =>
        ((color.R * alpha) + (Background.R * (1 - alpha)), (color.G * alpha) + (Background.G * (1 - alpha)), (color.B * alpha) + (Background.B * (1 - alpha)));

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
