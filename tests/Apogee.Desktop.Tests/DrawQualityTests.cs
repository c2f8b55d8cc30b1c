using Apogee.Desktop.Drawing;
using Apogee.Engine;

namespace Apogee.Desktop.Tests;

/// <summary>
/// The automatic graphics quality: it steps the sky down one level at a time while frames are missed,
/// holds while they are not, steps back up once the level above would fit again, and a stored choice
/// overrides it.
/// </summary>
public sealed class DrawQualityTests
{
    private const double Period = 1.0 / 60;

    [Fact]
    public void MissedFramesStepTheSkyDownOneLevelAtATimeAndFramesThatFitStepItBackUp()
    {
        var quality = new DrawQuality();
        var automatic = new SettingsStore([]);

        // Work of 25 ms a frame at full quality: every frame misses its vsync.
        Play(quality, automatic, 90, level => level == 0 ? 0.025 : level == 1 ? 0.020 : 0.012);
        Assert.Equal(1, quality.Level);
        Play(quality, automatic, 90, level => level == 0 ? 0.025 : level == 1 ? 0.020 : 0.012);
        Assert.Equal(2, quality.Level);

        // At the lowest level the frames fit; the level above would not (it saved 8 ms): it stays.
        Play(quality, automatic, 600, level => level == 2 ? 0.012 : 0.020);
        Assert.Equal(2, quality.Level);

        // The machine gets faster: 5 ms at this level, so about 13 ms above it, which fits.
        Play(quality, automatic, 300, level => level == 2 ? 0.005 : 0.013);
        Assert.Equal(1, quality.Level);
        Assert.Equal(0.5f, quality.SkyScale);
    }

    [Theory]
    [InlineData(1, 0, 1f)]
    [InlineData(2, 1, 0.5f)]
    [InlineData(3, 2, 0.25f)]
    public void AStoredChoiceHoldsItsLevelWhateverTheFrames(int stored, int level, float scale)
    {
        var quality = new DrawQuality();
        var settings = new SettingsStore([new(DrawQuality.SettingKey, stored)]);

        Play(quality, settings, 600, _ => stored == 1 ? 0.050 : 0.001);

        Assert.Equal((level, scale, 0), (quality.Level, quality.SkyScale, quality.Changes));
    }

    // Frames whose work depends on the level drawn; a frame that misses waits for the next vsync.
    private static void Play(DrawQuality quality, SettingsStore settings, int frames, Func<int, double> work)
    {
        for (var i = 0; i < frames; i++)
        {
            var w = work(quality.Level);
            quality.Observe(settings, w, Math.Ceiling(w / Period) * Period, Period);
        }
    }
}
