/*
 * Picks the window size in pixels from whichever sides were asked for, the monitor's size and the
 * 9:16 shape, without touching the window itself.
 */
namespace Apogee.Desktop.Window;

/// <summary>The window's first size: portrait 9:16, about 85 % of the screen's height, or as asked.</summary>
internal static class WindowSize
{
    public const float ScreenShare = 0.85f;

    public static (int Width, int Height) Choose(int? width, int? height, int monitorWidth, int monitorHeight)
    {
        if (width is { } w && height is { } h)
        {
            return (w, h);
        }

        if (width is { } onlyWidth)
        {
            return (onlyWidth, (int)MathF.Round(onlyWidth * 16f / 9f));
        }

        if (height is { } onlyHeight)
        {
            return (Math.Max(1, (int)MathF.Round(onlyHeight * 9f / 16f)), onlyHeight);
        }

        // Comes after the asked sizes, which need no monitor; without a known monitor size a fixed
        // 9:16 size is used.
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return (540, 960);
        }

        var fitHeight = (int)MathF.Round(monitorHeight * ScreenShare);
        var fitWidth = (int)MathF.Round(fitHeight * 9f / 16f);
        var widest = (int)MathF.Round(monitorWidth * ScreenShare);
        // On a narrow screen the width sets the limit instead: 1000x2000 first gives 956x1700,
        // then 850x1511.
        if (fitWidth > widest)
        {
            fitWidth = widest;
            fitHeight = (int)MathF.Round(widest * 16f / 9f);
        }

        return (Math.Max(1, fitWidth), Math.Max(1, fitHeight));
    }
}
