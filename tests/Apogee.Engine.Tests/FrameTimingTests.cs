/*
 * Tests the check that tells whether a recorded run's frame durations could come from a real
 * display, and the conversion of a measured frame time into a recorded one. Each named run in the
 * data table is turned by Frames into 3,000 durations in microseconds, and the verdict is compared
 * with the expected one. A run's label is the only link between table and generator, so both must
 * spell it alike.
 */
using Apogee.Engine.Replays;

namespace Apogee.Engine.Tests;

/// <summary>The frames a display and the game's clock give, against the ones a modified client sends.</summary>
public class FrameTimingTests
{
    private const int Cap = 100_000;

    /// <summary>
    /// A null means the run must be accepted; otherwise the text is a fragment the reason must
    /// contain. A label without a case in Frames falls through to zero-length frames.
    /// </summary>
    public static TheoryData<string, string?> Runs => new()
    {
        { "60 Hz, steady (the headless game)", null },
        { "60 Hz with a millisecond of jitter", null },
        { "144 Hz", null },
        { "480 Hz, the window's fastest", null },
        { "20 Hz, a slow machine", null },
        { "60 Hz with a stall of the clock's cap in every six frames", null },
        { "60 Hz, missing every other refresh", null },
        { "1 ms frames: slow motion", "a display shows 15 to 500" },
        { "0.1 s frames", "a display shows 15 to 500" },
        { "three zero-length frames in every four", "frame 0 lasts 0 µs" },
        { "three 1 ms frames in every four", "typically" },
        { "every other frame 1 ms", "shorter than half its typical frame" },
        { "one frame past the cap", "lasts 100001 µs" },
        { "no frames", "no frames" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void ARunsFramesAreADisplaysOrItSaysWhyNot(string run, string? why)
    {
        var frames = Frames(run);

        var reason = FrameTiming.WhyImplausible(frames, Cap);

        if (why is null)
        {
            Assert.Null(reason);
        }
        else
        {
            Assert.Contains(why, reason, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', reason!);
        }
    }

    /// <summary>
    /// Seconds become whole microseconds held between 1,000 and 100,000: 1/60 s rounds to 16,667,
    /// 0.0004 s is 400 and rises to 1,000, and 3 s is cut to 100,000. NaN also gives the lower
    /// bound.
    /// </summary>
    [Theory]
    [InlineData(0f, 1_000)]
    [InlineData(-1f, 1_000)]
    [InlineData(float.NaN, 1_000)]
    [InlineData(0.0004f, 1_000)]
    [InlineData(1f / 60, 16_667)]
    [InlineData(0.1f, 100_000)]
    [InlineData(3f, 100_000)]
    public void AMeasuredFrameIsRecordedInsideTheBounds(float measured, int micros) =>
        Assert.Equal(micros, FrameTiming.Recorded(measured, 0.1f));

    /// <summary>
    /// Several irregular runs average about 16,667 µs, just like steady 60 Hz: three frames of
    /// 1,000 and one of 63,667 make 66,667 over four. An average alone can't tell them apart.
    /// </summary>
    private static ReplayFrames Frames(string run)
    {
        // The fixed seed repeats the same jitter on each run. Next excludes its upper bound, hence
        // 1_001 to reach +1,000.
        var jitter = new Random(5);
        Func<int, int> duration = run switch
        {
            "60 Hz, steady (the headless game)" => _ => 16_667,
            "60 Hz with a millisecond of jitter" => _ => 16_667 + jitter.Next(-1_000, 1_001),
            "144 Hz" => _ => 6_944,
            "480 Hz, the window's fastest" => _ => 2_083,
            "20 Hz, a slow machine" => _ => 50_000 + jitter.Next(-5_000, 5_001),
            "60 Hz with a stall of the clock's cap in every six frames" => i => i % 6 == 5 ? Cap : 16_667,
            "60 Hz, missing every other refresh" => i => i % 2 == 0 ? 16_667 : 33_333,
            "1 ms frames: slow motion" => _ => 1_000,
            "0.1 s frames" => _ => Cap,
            "three zero-length frames in every four" => i => i % 4 == 3 ? 66_667 : 0,
            "three 1 ms frames in every four" => i => i % 4 == 3 ? 63_667 : 1_000,
            "every other frame 1 ms" => i => i % 2 == 0 ? 1_000 : 32_333,
            "one frame past the cap" => i => i == 500 ? Cap + 1 : 16_667,
            _ => _ => 0,
        };
        var count = run == "no frames" ? 0 : 3_000;
        var durations = Enumerable.Range(0, count).Select(duration).ToArray();
        return new ReplayFrames(durations, new short[count], new int[count + 1], [], []);
    }
}
