using System.Globalization;

namespace Apogee.Engine.Replays;

/// <summary>
/// The frame durations the game's own clock produces, which the recording keeps and the service's judge holds
/// every replay to. Each frame lasts from a thousandth of a second (no display refreshes faster than 1,000 Hz) to
/// the clock's own cap (<see cref="ProjectSettings.MaximumFrameDuration"/>): the recording puts every measured
/// frame inside these bounds before the simulation reads it. A run as a whole must look like a display's frames:
/// its mean frame between a 500 Hz display's (the window paces itself at 480 Hz at most) and a 15 Hz one's, and
/// its frames close to its typical (median) frame, as a display's are: the mean no more than four times the
/// median, and no more than a tenth of the frames shorter than half of it. Those last rules are what
/// a client that slips input-only frames between the physics steps, or plays in slow motion, cannot meet.
/// </summary>
public static class FrameTiming
{
    /// <summary>The shortest frame recorded: one of a 1,000 Hz display.</summary>
    public const int ShortestFrameMicros = 1_000;

    /// <summary>A run's mean frame is at least a 500 Hz display's.</summary>
    public const int FastestMeanMicros = 2_000;

    /// <summary>A run's mean frame is at most a 15 Hz display's.</summary>
    public const int SlowestMeanMicros = 1_000_000 / 15;

    /// <summary>The mean frame is at most this many times the median: a display's time is in its ordinary frames.</summary>
    public const double MostMeanToMedian = 4;

    /// <summary>At most this share of the frames are shorter than half the median.</summary>
    public const double MostShortShare = 0.1;

    /// <summary>The longest frame recorded, in microseconds, for a clock that caps frames at <paramref name="capSeconds"/>.</summary>
    public static int LongestFrameMicros(float capSeconds) => Math.Max(ShortestFrameMicros, ReplayUnits.Micros(capSeconds));

    /// <summary>A measured frame as the recording keeps it (and the simulation then reads it): inside the bounds.</summary>
    public static int Recorded(float measuredSeconds, float capSeconds) =>
        Math.Clamp(ReplayUnits.Micros(measuredSeconds), ShortestFrameMicros, LongestFrameMicros(capSeconds));

    /// <summary>Why the frames are none a display and the game's clock give, in one line; null when they are.</summary>
    public static string? WhyImplausible(ReplayFrames frames, int longestFrameMicros)
    {
        var durations = frames.Durations;
        if (durations.Length == 0)
        {
            return "the run has no frames";
        }

        long total = 0;
        for (var i = 0; i < durations.Length; i++)
        {
            var d = durations[i];
            if (d < ShortestFrameMicros || d > longestFrameMicros)
            {
                return Text($"frame {i} lasts {d} µs, and the game's clock gives frames of {ShortestFrameMicros} to {longestFrameMicros} µs");
            }

            total += d;
        }

        var mean = (double)total / durations.Length;
        if (mean < FastestMeanMicros || mean > SlowestMeanMicros)
        {
            return Text($"its frames last {mean:0} µs on average, {1e6 / mean:0.#} a second, and a display shows {1e6 / SlowestMeanMicros:0} to {1e6 / FastestMeanMicros:0}");
        }

        var median = Median(durations);
        if (mean > MostMeanToMedian * median)
        {
            return Text($"its frames last {mean:0} µs on average but {median} µs typically: no display gives most frames that much shorter than the rest");
        }

        var shortFrames = 0;
        foreach (var d in durations)
        {
            shortFrames += d * 2 < median ? 1 : 0;
        }

        if (shortFrames > MostShortShare * durations.Length)
        {
            return Text($"{shortFrames} of its {durations.Length} frames are shorter than half its typical frame ({median} µs), which no display gives");
        }

        return null;
    }

    private static int Median(ReadOnlySpan<int> durations)
    {
        var sorted = durations.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
