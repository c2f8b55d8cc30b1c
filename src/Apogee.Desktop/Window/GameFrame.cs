using System.Numerics;
using Apogee.Engine;

namespace Apogee.Desktop.Window;

/// <summary>
/// Where the game's screen sits in the window: the largest rectangle of the project's screen shape,
/// centred, in window pixels. The game only ever sees that rectangle, so every window shape plays the
/// same game; the rest of the window is bars. A window within a pixel of the shape (its size rounded
/// to whole pixels) is filled whole: a bar one pixel wide would only show as a dark line.
/// </summary>
internal readonly record struct GameFrame(int X, int Y, int Width, int Height)
{
    public static GameFrame Fit(int windowWidth, int windowHeight, Vec2 aspect)
    {
        var (w, h) = (Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        if (aspect.X <= 0f || aspect.Y <= 0f)
        {
            return new GameFrame(0, 0, w, h);
        }

        var shape = aspect.X / aspect.Y;
        var (fw, fh) = w > h * shape
            ? ((int)MathF.Round(h * shape), h)
            : (w, (int)MathF.Round(w / shape));
        (fw, fh) = (Math.Clamp(fw, 1, w), Math.Clamp(fh, 1, h));
        (fw, fh) = (w - fw <= 1 ? w : fw, h - fh <= 1 ? h : fh);
        return new GameFrame((w - fw) / 2, (h - fh) / 2, fw, fh);
    }

    /// <summary>True when the frame is the whole window of that size.</summary>
    public bool Fills(int windowWidth, int windowHeight) => X == 0 && Y == 0 && Width == windowWidth && Height == windowHeight;

    /// <summary>A window point as a point of the game's screen (pixels from its top left).</summary>
    public Vec2 ToGame(Vector2 window) => new(window.X - X, window.Y - Y);
}
