using System.Diagnostics;

namespace Apogee.Desktop.Hosting;

/// <summary>
/// Keeps frames at the screen's rate when the graphics driver does not wait for vsync itself (virtual
/// screens, some drivers), and polls input while it waits so that short presses arrive as they happened.
/// Where vsync does wait, frames come in late enough that the pacer never sleeps.
/// </summary>
internal sealed class FramePacer(int framesPerSecond)
{
    private const double PollEverySeconds = 0.001;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double period = 1.0 / Math.Max(1, framesPerSecond);
    private double frameStart;
    private double lastStart = -1;

    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Marks the start of a frame; returns the seconds since the last one (one period the first time).</summary>
    public float BeginFrame()
    {
        frameStart = Now;
        var measured = lastStart < 0 ? period : frameStart - lastStart;
        lastStart = frameStart;
        return (float)measured;
    }

    /// <summary>Waits out what is left of this frame's period, polling input about every millisecond.</summary>
    public void WaitForNextFrame(Action poll)
    {
        var due = frameStart + period;
        while (due - Now > PollEverySeconds / 2)
        {
            var left = due - Now;
            if (left > PollEverySeconds * 1.5)
            {
                Thread.Sleep(1);
            }
            else
            {
                Thread.Yield();
            }

            poll();
        }
    }
}
