using System.Globalization;
using Apogee.Desktop.Drawing;
using Apogee.Desktop.Hosting;
using Apogee.Desktop.Window;
using Apogee.Engine;
using Raylib_cs;

namespace Apogee.Bench.Window;

/// <summary>
/// Consecutive frames of the game to look at side by side: the bot flies in a real window at a fixed
/// frame duration (a display's rate, with no frame late), every frame drawn by the game's renderer,
/// and after a while of play the middle third of each of the next frames goes, at full size, into one
/// picture, left to right. Under even motion the sky and the hazards shift by about as much from each
/// frame to the next. How far the picture shifts up or down from each frame to the next is also worked
/// out from the pixels (the shift that best lines up the sky between the score and the buttons).
/// </summary>
internal static unsafe class FrameStrip
{
    private const int MostShift = 40;

    public static int Run(string file, int count, int hz, float seconds)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("frames: no DISPLAY; run under a virtual screen (Xvfb :N &, DISPLAY=:N)");
            return 2;
        }

        RaylibTrace.Route(_ => { });
        using var window = GameWindow.Open(540, 960, Console.Error.WriteLine);
        if (window is null)
        {
            return 2;
        }

        using var host = BotFlight.Create(1f / hz);
        var app = host.App;
        var frame = GameFrame.Fit(window.Width, window.Height, app.Project.ScreenAspect);
        app.SetScreenSize(frame.Width, frame.Height);
        using var renderer = new SceneRenderer(new TextureCache(Console.Error.WriteLine), Codepoints.Collect(app.Resources.Index.Roots, CultureInfo.InvariantCulture), null, Console.Error.WriteLine) { Frame = frame };
        var (cellWidth, cellHeight) = (window.Width / 3, window.Height);
        var strip = Raylib.GenImageColor(cellWidth * count, cellHeight, Color.Black);
        var warm = (int)(seconds * hz);
        var shown = 0;
        var pictures = new List<float[]>(count);
        host.Draw = a =>
        {
            renderer.Draw(a);
            if (a.Clock.FrameCount <= warm)
            {
                return;
            }

            Rlgl.DrawRenderBatchActive();
            var picture = Raylib.LoadImageFromScreen();
            Raylib.ImageDraw(ref strip, picture, new Rectangle(cellWidth, 0, cellWidth, cellHeight), new Rectangle(shown * cellWidth, 0, cellWidth, cellHeight), Color.White);
            pictures.Add(Brightness(picture));
            Raylib.UnloadImage(picture);
            shown++;
        };
        host.Start("game");
        var steps = new List<long>(count);
        while (shown < count)
        {
            var before = app.Clock.StepCount;
            Raylib.BeginDrawing();
            host.RunFrames(1);
            Raylib.EndDrawing();
            if (app.Clock.FrameCount > warm)
            {
                steps.Add(app.Clock.StepCount - before);
            }
        }

        Raylib.ExportImage(strip, file);
        Raylib.UnloadImage(strip);
        var shifts = new List<string>(count);
        for (var i = 1; i < pictures.Count; i++)
        {
            shifts.Add(Shift(pictures[i - 1], pictures[i], window.Width, window.Height).ToString("0.00", CultureInfo.InvariantCulture));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames: {count} frames at {hz} Hz from {seconds} s of play into {file}; physics steps in each: {string.Join(' ', steps)}; the sky shifts by (px): {string.Join(' ', shifts)}"));
        return 0;
    }

    private static float[] Brightness(Raylib_cs.Image picture)
    {
        var colors = Raylib.LoadImageColors(picture);
        var values = new float[picture.Width * picture.Height];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = (0.3f * colors[i].R) + (0.59f * colors[i].G) + (0.11f * colors[i].B);
        }

        Raylib.UnloadImageColors(colors);
        return values;
    }

    /// <summary>The downward shift, to a fraction of a pixel, that best lines up a band of one picture with the next.</summary>
    private static float Shift(float[] from, float[] to, int width, int height)
    {
        var (top, bottom) = (height / 8, height * 3 / 4);
        Span<double> misfit = stackalloc double[(2 * MostShift) + 1];
        for (var s = -MostShift; s <= MostShift; s++)
        {
            double sum = 0;
            for (var y = top; y < bottom; y += 2)
            {
                var a = y * width;
                var b = (y + s) * width;
                for (var x = 0; x < width; x += 2)
                {
                    sum += Math.Abs(from[a + x] - to[b + x]);
                }
            }

            misfit[s + MostShift] = sum;
        }

        var best = 1;
        for (var i = 1; i < misfit.Length - 1; i++)
        {
            best = misfit[i] < misfit[best] ? i : best;
        }

        // A parabola through the best shift and its neighbours places the minimum between whole pixels.
        var (l, m, r) = (misfit[best - 1], misfit[best], misfit[best + 1]);
        var curve = l - (2 * m) + r;
        var between = curve > 0 ? 0.5 * (l - r) / curve : 0;
        return (float)(best - MostShift + between);
    }
}
