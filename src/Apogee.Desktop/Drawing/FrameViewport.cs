using Apogee.Desktop.Window;
using Raylib_cs;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// Puts the game's screen into its frame of the window. The bars around it show the sky drawn out to the
/// window's edges, dimmed, with a dark edge along the frame; then raylib's viewport and projection become
/// the frame's, so that everything after draws in the frame's own pixels exactly as it would in a window
/// of the frame's size.
/// </summary>
internal static class FrameViewport
{
    private static readonly Color Dim = new(4, 6, 16, 170);
    private static readonly Color Edge = new(2, 3, 8, 235);
    private const int EdgeWidth = 3;

    /// <summary>Dims the sky already drawn over the whole window, then makes the frame the drawing area.</summary>
    public static void Enter(GameFrame frame, Color background)
    {
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Dim);
        Raylib.DrawRectangle(frame.X - EdgeWidth, frame.Y - EdgeWidth, frame.Width + (2 * EdgeWidth), frame.Height + (2 * EdgeWidth), Edge);
        Rlgl.DrawRenderBatchActive();
        Place(frame.X, frame.Y, frame.Width, frame.Height);
        Raylib.DrawRectangle(0, 0, frame.Width, frame.Height, background);
    }

    /// <summary>Makes the frame the drawing area again after drawing elsewhere (an off-screen picture).</summary>
    public static void Reenter(GameFrame frame)
    {
        Rlgl.DrawRenderBatchActive();
        Place(frame.X, frame.Y, frame.Width, frame.Height);
    }

    public static void Leave()
    {
        Rlgl.DrawRenderBatchActive();
        Place(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static void Place(int x, int y, int width, int height)
    {
        var screenHeight = Raylib.GetScreenHeight();
        var kx = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
        var ky = Raylib.GetRenderHeight() / (float)Math.Max(1, screenHeight);

        // The viewport counts from the bottom of the window; the projection keeps raylib's top-left origin.
        Rlgl.Viewport((int)(x * kx), (int)((screenHeight - y - height) * ky), (int)(width * kx), (int)(height * ky));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }
}
