/*
 * Compares measured levels with fixed limits, through Effect for short sounds and Music for
 * looping tracks. Both pass their conditions to Require in order, and the first that fails throws,
 * so later problems go unreported until it is solved.
 */
using System.Globalization;
using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen;

/// <summary>
/// Delivery rules every rendered file must meet before it is written. A violation stops the
/// run with the file left as it was, and names the measurement that failed.
/// </summary>
internal static class OutputCheck
{
    private const double EffectPeakToleranceDb = 0.5;
    private const double MinOnsetDb = -30;
    private const double MaxEdgeSample = 0.01;
    private const double MinEffectSeconds = 0.1;
    private const double MaxEffectSeconds = 1.5;
    /// <summary>
    /// MasterBus scales a mix to a peak of -1.5 dB, just 0.1 dB under this limit, so raising its
    /// peak means revisiting this value.
    /// </summary>
    private const double MaxMusicPeakDb = -1.4;
    private const double MinMusicOnsetDb = -40;

    public static void Effect(string name, Levels levels, double targetPeakDb)
    {
        Require(name, Math.Abs(levels.PeakDb - targetPeakDb) <= EffectPeakToleranceDb, $"peak {Db(levels.PeakDb)} is not near {Db(targetPeakDb)}");
        Require(name, levels.OnsetPeakDb >= MinOnsetDb, $"the first 5 ms peak at {Db(levels.OnsetPeakDb)}, so it starts with silence");
        Require(name, levels.EdgeStep <= MaxEdgeSample, $"an edge sample is {levels.EdgeStep:F3}, which clicks");
        // The 1e-9 lets a sound of exactly 1.5 s pass despite floating-point rounding.
        Require(name, levels.Seconds is >= MinEffectSeconds and <= MaxEffectSeconds + 1e-9, $"it lasts {levels.Seconds:F2} s");
    }

    public static void Music(string name, Levels levels)
    {
        Require(name, levels.PeakDb <= MaxMusicPeakDb, $"peak {Db(levels.PeakDb)} leaves no headroom for the encoder");
        Require(name, levels.OnsetPeakDb >= MinMusicOnsetDb, $"the first 5 ms peak at {Db(levels.OnsetPeakDb)}, so it starts with silence");
        // The seam is judged against the track's own TypicalStep, not a fixed limit as for
        // effects.
        Require(name, levels.EdgeStep <= levels.TypicalStep, $"the loop seam jumps by {levels.EdgeStep:F4}, more than the music ever does ({levels.TypicalStep:F4})");
    }

    private static void Require(string name, bool condition, string problem)
    {
        // Conditions state what must hold, so a NaN measurement compares false and is rejected.
        if (!condition)
        {
            throw new GenerationException($"{name}: {problem}. The renderer is at fault; nothing was written for this file.");
        }
    }

    private static string Db(double db) => db.ToString("F1", CultureInfo.InvariantCulture) + " dBFS";
}
