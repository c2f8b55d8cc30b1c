using Apogee.Engine;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// How much of the picture is drawn at full resolution: everything (the picture as it is), or the sky at
/// half or a quarter of the view's resolution, which the eye cannot tell from the full one (soft
/// gradients and haze, stars a few pixels wide). The choice is a setting ("graphics-quality": 0 automatic,
/// the default; 1 full; 2 and 3 the sky at a half and a quarter). Automatic starts at full quality,
/// steps down one level when frames are being missed, and back up once the frames measured at this level
/// show that the level above would fit in a frame again (with what it cost when it was left).
/// </summary>
internal sealed class DrawQuality
{
    public const string SettingKey = "graphics-quality";
    public const int Automatic = 0;
    public const int Lowest = 2;
    private const int Window = 60;
    private const double MissedShare = 1.06;
    private const double FitsShare = 0.85;
    private readonly double[] work = new double[Window];
    private readonly double[] intervals = new double[Window];
    private readonly double[] sorted = new double[Window];
    private readonly double[] costAt = new double[Lowest + 1];
    private readonly double[] saving = new double[Lowest + 1];
    private int seen;
    private int sinceChange;

    /// <summary>0 full, 1 the sky at half resolution, 2 at a quarter.</summary>
    public int Level { get; private set; }

    /// <summary>Changes of level so far (automatic only).</summary>
    public int Changes { get; private set; }

    public float SkyScale => Level switch
    {
        0 => 1f,
        1 => 0.5f,
        _ => 0.25f,
    };

    /// <summary>The level the settings ask for, or null for automatic.</summary>
    public static int? Chosen(SettingsStore settings) =>
        settings.GetInt(SettingKey) is >= 1 and <= Lowest + 1 and var v ? v - 1 : null;

    /// <summary>
    /// After each frame: the seconds of its work (logic, drawing, the buffer swap) and since the frame
    /// before, and the screen's frame period. Follows the setting; when automatic, picks the level.
    /// </summary>
    public void Observe(SettingsStore settings, double workSeconds, double intervalSeconds, double period)
    {
        if (Chosen(settings) is { } fixedLevel)
        {
            Level = fixedLevel;
            return;
        }

        work[seen % Window] = workSeconds;
        intervals[seen % Window] = intervalSeconds;
        seen++;
        sinceChange++;
        if (seen < Window || sinceChange < Window || sinceChange % (Window / 2) != 0)
        {
            return;
        }

        // What this level saves is measured once, right after stepping down to it, against the level above.
        var load = Median(work);
        if (Level > 0 && sinceChange == Window)
        {
            saving[Level] = costAt[Level - 1] - load;
        }

        costAt[Level] = load;
        if (Median(intervals) > period * MissedShare && Level < Lowest)
        {
            Step(+1);
        }
        else if (Level > 0 && sinceChange >= 3 * Window && load + saving[Level] < period * FitsShare)
        {
            Step(-1);
        }
    }

    private void Step(int by)
    {
        Level += by;
        Changes++;
        sinceChange = 0;
    }

    private double Median(double[] values)
    {
        Array.Copy(values, sorted, Window);
        Array.Sort(sorted);
        return sorted[Window / 2];
    }
}
