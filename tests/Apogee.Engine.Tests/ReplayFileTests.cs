/*
 * Checks the replay file format from both sides: a sample replay written with ReplayFile.Write
 * must come back from Read unchanged, and a damaged or too large file must be refused with a given
 * kind of exception and wording. The damaged files come from ReplayDamage, which opens a good file
 * into version, header bytes and unpacked frame bytes, then seals altered parts into a file whose
 * checksum holds, so the reader gets as far as the part under test. Two tests also measure what a
 * read allocates, using a counter that belongs to the calling thread.
 */
using System.Text;
using Apogee.Engine.Replays;
using Apogee.Testing;

namespace Apogee.Engine.Tests;

public class ReplayFileTests
{
    /// <summary>
    /// The counts run from an empty replay to a long one. With 0 frames the loop checks nothing,
    /// and the header, start, counts and result carry the test.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(29)]
    [InlineData(2000)]
    public void AReplayReadsBackAsItWasWritten(int frames)
    {
        var replay = ReplaySamples.Window(frames);

        var back = ReplayFile.Read(ReplayFile.Write(replay));

        Assert.Equivalent(replay.Header, back.Header, strict: true);
        Assert.Equivalent(replay.Start, back.Start, strict: true);
        Assert.Equal(replay.Frames.Count, back.Frames.Count);
        for (var i = 0; i < frames; i++)
        {
            Assert.Equal(replay.Frames.DurationMicros(i), back.Frames.DurationMicros(i));
            Assert.Equal(replay.Frames.AxisUnits(i), back.Frames.AxisUnits(i));
            Assert.Equal(replay.Frames.EventsOf(i).ToArray(), back.Frames.EventsOf(i).ToArray());
        }

        Assert.Equal(replay.Frames.ScreenChanges, back.Frames.ScreenChanges);
        Assert.Equal(replay.Result.Checkpoints, back.Result.Checkpoints);
        Assert.Equal(replay.Result.Summary, back.Result.Summary);
        Assert.Equal(replay.Result.CheckpointFields, back.Result.CheckpointFields);
        Assert.Equal((replay.Result.Frames, replay.Result.End, replay.Result.Score), (back.Result.Frames, back.Result.End, back.Result.Score));
    }

    [Fact]
    public void AThreeMinuteRunOfWindowFramesFitsInFiftyKilobytes()
    {
        // 180 seconds at 60 frames a second is 10,800 frames, so 51,200 bytes leave less than 5
        // bytes a frame, with the header and result included.
        var replay = ReplaySamples.Window(180 * 60);

        var file = ReplayFile.Write(replay);

        Assert.InRange(file.Length, 1, 50 * 1024);
    }

    [Fact]
    public void TimeOnTheTimelineFindsItsFrame()
    {
        var frames = new ReplayFrames([10_000, 20_000, 30_000], [0, 0, 0], [0, 0, 0, 0], [], []);

        // Durations are in microseconds: 10,000 + 20,000 + 30,000 makes 0.06 seconds before index
        // 3, which is one past the last frame and still a valid argument.
        Assert.Equal(0.06, frames.SecondsBefore(3), 9);
        // FrameAt gives the smallest index whose SecondsBefore reaches the time, capped at the
        // frame count. The boundaries lie at 0, 0.01, 0.03 and 0.06, so 0.005 gives 1, exactly
        // 0.01 also gives 1, and 99 gives 3.
        Assert.Equal([0, 1, 1, 2, 3, 3], new[] { 0, 0.005, 0.01, 0.03, 0.06, 99 }.Select(frames.FrameAt));
    }

    [Theory]
    [InlineData("empty", "does not begin as an Apogee replay")]
    [InlineData("a picture", "does not begin as an Apogee replay")]
    [InlineData("cut short", "ends too early")]
    [InlineData("a bit flipped", "corrupt")]
    [InlineData("a newer format", "format version 3, and this game reads versions 1 to 2")]
    [InlineData("frames that claim more than the header allows", "claim")]
    [InlineData("frames that unpack to less than they claim", "do not unpack")]
    [InlineData("frames that unpack to more than they claim", "do not unpack")]
    [InlineData("bytes left over in the frames", "left over")]
    [InlineData("frames cut short", "ends too early")]
    [InlineData("a header cut short", "ends too early")]
    [InlineData("oversized", "more than the")]
    public void AFileThatCannotBeUsedSaysWhyInOneLine(string kind, string expected)
    {
        // ThrowsAny also accepts derived exceptions, which the oversized case needs: it raises
        // ReplayLimitException, a kind of ReplayFormatException.
        var e = Assert.ThrowsAny<ReplayFormatException>(() => ReplayFile.Read(Unusable(kind)));

        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.Equal(kind == "oversized", e is ReplayLimitException);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Builds the damaged file for a kind named in the theory's data. An unknown name falls through
    /// to the oversized file, so a new kind needs an arm of its own here.
    /// </summary>
    private static byte[] Unusable(string kind)
    {
        var good = ReplayFile.Write(ReplaySamples.Window(300));
        var (version, header, frames) = ReplayDamage.Open(good);
        // The flip is made on a copy, because the cut and oversized cases still build on the
        // intact bytes.
        var flipped = (byte[])good.Clone();
        // One bit changes in the middle of the file and the checksum is left as it was, so the
        // reader reports corruption rather than a parsing error.
        flipped[good.Length / 2] ^= 0x10;
        return kind switch
        {
            "empty" => [],
            "a picture" => Encoding.ASCII.GetBytes("\x89PNG\r\n\x1a\n and more"),
            "cut short" => good[..(good.Length - 40)],
            "a bit flipped" => flipped,
            "a newer format" => ReplayDamage.Seal(version + 1, header, frames),
            "frames that claim more than the header allows" => ReplayDamage.Seal(version, header, frames, claimedRawLength: int.MaxValue),
            "frames that unpack to less than they claim" => ReplayDamage.Seal(version, header, frames, claimedRawLength: frames.Length + 1),
            "frames that unpack to more than they claim" => ReplayDamage.Seal(version, header, frames, claimedRawLength: frames.Length - 1),
            "bytes left over in the frames" => ReplayDamage.Seal(version, header, [.. frames, 0]),
            "frames cut short" => ReplayDamage.Seal(version, header, frames[..^20]),
            "a header cut short" => ReplayDamage.Seal(version, header[..^3], frames),
            _ => [.. good, .. new byte[16 * 1024 * 1024]],
        };
    }

    [Fact]
    public void AHostileHeaderIsRefusedBeforeItCostsMemory()
    {
        // Counts as large as the limits let through, over frames that hold almost nothing.
        var header = new List<byte>();
        // Writes a text as one length byte and its UTF-8 bytes. The length counts characters, so
        // it matches the bytes for ASCII text alone, which is what this test passes.
        void Text(string s)
        {
            header.Add((byte)s.Length);
            header.AddRange(Encoding.UTF8.GetBytes(s));
        }

        // Writes seven bits at a time, lowest first, with the high bit set on each byte but the
        // last. 540 becomes 0x9C (28 with the high bit) and then 0x04, since 540 = 4 * 128 + 28; 0
        // is a single zero byte.
        void Varint(ulong v)
        {
            for (; v >= 0x80; v >>= 7)
            {
                header.Add((byte)(v | 0x80));
            }

            header.Add((byte)v);
        }

        // The values from here on must follow the reader's field order exactly, as nothing in the
        // bytes names a field. They end without the pilot text, which is why the file is sealed as
        // version 1.
        Text("1.0.0");
        header.AddRange(new byte[32]);
        Text("linux-x64");
        Text(".NET");
        Text("fast");
        Text("game");
        Varint(0);
        Varint(0);
        Varint(0);
        Varint(0);
        header.AddRange(new byte[16]);
        header.AddRange(BitConverter.GetBytes(1f));
        Varint(540);
        Varint(960);
        Varint(0);
        Varint(0);
        Varint(0);
        Varint(0);
        Varint(1_000_000);
        Varint(256_000_000);
        Varint(0);
        header.Add(1);
        Varint(0);
        Varint(0);
        Varint(30);
        Varint(0);
        var file = ReplayDamage.Seal(1, [.. header], new byte[3_000_000]);
        // Taken once the file is built, so that its own three million bytes do not count against
        // the reader.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<ReplayLimitException>(() => ReplayFile.Read(file));

        Assert.Contains("events", e.Message, StringComparison.Ordinal);
        // The counter adds up allocations even if they have been collected since, so a large array
        // that was made and dropped before the refusal would show here too.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64L * 1024 * 1024);
    }

    [Fact]
    public void WhoFlewTheRunIsKeptAndAVersionOneFileReadsAsFlownByAPerson()
    {
        var replay = ReplaySamples.Window(90);
        var flown = ReplayFile.Write(new Replay { Header = replay.Header with { Pilot = "autopilot" }, Start = replay.Start, Frames = replay.Frames, Result = replay.Result });
        var (version, header, frames) = ReplayDamage.Open(ReplayFile.Write(replay));

        // Version 1 is version 2 without its last text, who flew the run (empty here: one byte, its length).
        var older = ReplayFile.Read(ReplayDamage.Seal(1, header[..^1], frames));

        // Pins the version of the opened file: dropping the last header byte gives a version 1
        // header only when the header is version 2 and its pilot is empty.
        Assert.Equal(2, version);
        Assert.Equal("autopilot", ReplayFile.Read(flown).Header.Pilot);
        Assert.Equal("", older.Header.Pilot);
        Assert.Equivalent(replay.Header, older.Header, strict: true);
        Assert.Equal(replay.Result.Checkpoints, older.Result.Checkpoints);
    }

    [Fact]
    public void TheLimitsAReaderIsGivenAreKeptBeforeAnythingIsUnpacked()
    {
        var replay = ReplaySamples.Window(3_000);
        var file = ReplayFile.Write(replay);
        var events = replay.Frames.EventCount;
        // Each limit equals what the file holds. The read at the end must succeed with them, which
        // shows that the limits are inclusive.
        var justEnough = new ReplayReadLimits { MaxFrames = 3_000, MaxEvents = events, MaxUnpackedBytes = ReplayDamage.Open(file).Frames.Length };

        // Each of these three readers gets one limit that is one too small and keeps the defaults
        // for the rest, so the message tells which limit was hit.
        var frames = Assert.Throws<ReplayLimitException>(() => ReplayFile.ReadOutline(file, new ReplayReadLimits { MaxFrames = 2_999 }));
        var tooMany = Assert.Throws<ReplayLimitException>(() => ReplayFile.ReadOutline(file, new ReplayReadLimits { MaxEvents = events - 1 }));
        var unpacked = Assert.Throws<ReplayLimitException>(() => ReplayFile.ReadOutline(file, new ReplayReadLimits { MaxUnpackedBytes = justEnough.MaxUnpackedBytes - 1 }));

        Assert.Contains("3000 frames, more than the 2999", frames.Message, StringComparison.Ordinal);
        Assert.Contains($"{events} events", tooMany.Message, StringComparison.Ordinal);
        Assert.Contains("unpack", unpacked.Message, StringComparison.Ordinal);
        Assert.Equal(events, ReplayFile.Read(file, justEnough).Frames.EventCount);
    }

    [Fact]
    public void AFilesOutlineSaysWhatReadingItAllocates()
    {
        var file = ReplayFile.Write(ReplaySamples.Window(20_000));
        // The outline is read before the counter is taken, so its own allocations are not charged
        // to the full read.
        var outline = ReplayFile.ReadOutline(file);
        var before = GC.GetAllocatedBytesForCurrentThread();

        var replay = ReplayFile.Read(file);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((replay.Frames.Count, replay.Frames.EventCount), (outline.Frames, outline.Events));
        // What the columns take, with room for the small objects around them.
        Assert.InRange(allocated, outline.MemoryNeeded * 0.9, outline.MemoryNeeded + (64 * 1024));
    }
}
