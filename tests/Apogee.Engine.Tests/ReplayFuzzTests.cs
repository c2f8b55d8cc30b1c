using Apogee.Engine.Replays;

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
                var file = i % 2 == 0 ? Damage(original, random) : DamageInside(original, random);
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

    /// <summary>Damage anywhere in the file, as a disk or a download does, or something else altogether.</summary>
    private static byte[] Damage(byte[] file, Random random) =>
        random.Next(6) == 0 ? RandomBytes(random, random.Next(0, 4096)) : Mutate(file, random);

    /// <summary>Damage to the header or the unpacked frames, sealed with a good checksum: what a forger sends.</summary>
    private static byte[] DamageInside(byte[] file, Random random)
    {
        var (version, header, frames) = ReplaySamples.Open(file);
        if (random.Next(2) == 0 || frames.Length == 0)
        {
            header = Mutate(header, random);
        }
        else
        {
            frames = Mutate(frames, random);
        }

        return ReplaySamples.Seal(version, header, frames);
    }

    private static byte[] Mutate(byte[] part, Random random)
    {
        if (part.Length == 0)
        {
            return RandomBytes(random, random.Next(1, 16));
        }

        var bytes = (byte[])part.Clone();
        switch (random.Next(6))
        {
            case 0:
                for (var n = random.Next(1, 9); n > 0; n--)
                {
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                }

                return bytes;
            case 1:
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return bytes;
            case 2:
                return bytes[..random.Next(bytes.Length)];
            case 3:
                var at = random.Next(bytes.Length);
                return [.. bytes[..at], .. RandomBytes(random, random.Next(1, 64)), .. bytes[at..]];
            case 4:
                // Runs of 0xFF read as the longest varints there are: counts and lengths out of all bounds.
                var from = random.Next(bytes.Length);
                Array.Fill(bytes, random.Next(3) == 0 ? (byte)0 : (byte)0xFF, from, Math.Min(bytes.Length - from, random.Next(1, 40)));
                return bytes;
            default:
                var cut = random.Next(bytes.Length);
                return [.. bytes[..cut], .. bytes[Math.Min(bytes.Length, cut + random.Next(1, 6))..]];
        }
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}
