using Apogee.Engine.Replays;
using Apogee.Testing;

namespace Apogee.Engine.Tests;

/// <summary>
/// Thousands of damaged replay files, each either read as a replay or refused with a
/// <see cref="ReplayFormatException"/>: never another exception, never a hang. Most damage is caught by
/// the checksum, so half of the files have theirs made good again, and the damage reaches the parser.
/// </summary>
public class ReplayFuzzTests
{
    private const int Cases = 6000;

    [Fact]
    public async Task DamagedFilesAreReadOrRefusedNeverCrash()
    {
        var originals = new[] { 0, 1, 45, 700 }.Select(n => ReplayFile.Write(ReplaySamples.Window(n, seed: n + 3))).ToArray();
        var random = new Random(20250101);
        var (read, refused) = (0, 0);
        var run = Task.Run(() =>
        {
            for (var i = 0; i < Cases; i++)
            {
                var original = originals[i % originals.Length];
                var file = i % 2 == 0 ? ReplayDamage.Anywhere(original, random) : ReplayDamage.Inside(original, random);
                try
                {
                    var replay = ReplayFile.Read(file);
                    read++;

                    // What was read can be written again, and reads back the same.
                    var again = ReplayFile.Write(replay);
                    Assert.Equal(again, ReplayFile.Write(ReplayFile.Read(again)));
                }
                catch (ReplayFormatException e)
                {
                    refused++;
                    Assert.Matches("^(not a|unsupported)[^\n]+$", e.Message);
                }
                catch (Exception e)
                {
                    Assert.Fail($"case {i}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }
            }
        });

        var first = await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(5)));
        Assert.True(first == run, "the damaged files took more than five minutes to read: something hangs");
        await run;
        Assert.Equal(Cases, read + refused);
        Assert.True(refused > Cases / 2, $"only {refused} of {Cases} damaged files were refused");
        Assert.True(read > Cases / 20, $"only {read} of {Cases} damaged files could still be read: the damage hardly reaches the values");
    }
}
