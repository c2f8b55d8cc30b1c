namespace Apogee.Desktop.Tests;

/// <summary>
/// Where the showcase scene (showcase/scenes/showcase.json) puts things in a 450×800 window: the
/// camera shows 80 pixels per world unit around (0, 0); a canvas unit is 450/1080 of a pixel; both
/// centred on the window's centre, +y up.
/// </summary>
internal static class ShowcaseLayout
{
    public const int Width = 450;
    public const int Height = 800;
    public const double PixelsPerUnit = 80;
    public const double CanvasScale = 450.0 / 1080.0;

    public static readonly (double R, double G, double B) Background = (0x10, 0x20, 0x40);

    public static (int X, int Y) World(double x, double y) =>
        ((int)Math.Round((Width / 2.0) + (x * PixelsPerUnit)), (int)Math.Round((Height / 2.0) - (y * PixelsPerUnit)));

    public static (int X, int Y) Canvas(double x, double y) =>
        ((int)Math.Round((Width / 2.0) + (x * CanvasScale)), (int)Math.Round((Height / 2.0) - (y * CanvasScale)));

    /// <summary>The window run of the showcase scene, writing its last frame and its data where asked.</summary>
    public static List<string> Args(string screenshot, string dataDirectory, int frames) =>
    [
        "--content", ApogeeProcess.Showcase, "--scene", "showcase", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--width", Width.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", Height.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--screenshot", screenshot, "--data-dir", dataDirectory, "--seed", "7",
    ];

    /// <summary>A picture colour drawn at an alpha over the background.</summary>
    public static (double R, double G, double B) Over((double R, double G, double B) color, double alpha) =>
        ((color.R * alpha) + (Background.R * (1 - alpha)), (color.G * alpha) + (Background.G * (1 - alpha)), (color.B * alpha) + (Background.B * (1 - alpha)));
}
