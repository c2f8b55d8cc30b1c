/*
 * Packs a Replay into one byte array and rebuilds it, checking sizes and counts before the work
 * that depends on them. Write joins a fixed prefix, the header from WriteHeader, the Brotli-packed
 * columns from WriteFrames and a closing digest. Read and ReadOutline both start with Open, which
 * checks the outside, the digest and the header; only Read goes on to unpack the frames and decode
 * them with ReadFrames. The layout carries no field names, so each writing method and its reading
 * counterpart must change together, step for step. Counts carries the header's numbers to the
 * frame reader, which sizes its arrays by them.
 */
using System.Buffers;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Apogee.Engine.Replays;

/// <summary>
/// How much a replay file may ask of its reader. Every count is checked against these before anything is unpacked or
/// allocated, so that a small file can cost no more than its limits allow.
/// </summary>
public sealed class ReplayReadLimits
{
    /// <summary>
    /// Checked before anything else, so a file over it is not even hashed.
    /// </summary>
    public int MaxFileBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>The frames unpacked; with the counts below, what one file can make the reader allocate.</summary>
    public int MaxUnpackedBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>
    /// Also sets the default of MaxEvents, so lowering it lowers both.
    /// </summary>
    public int MaxFrames { get; init; } = RunTracker.MaxFrames;

    /// <summary>Key, touch and close events in all: two a frame on average (the default) is far more than a player makes.</summary>
    public long MaxEvents
    {
        get => maxEvents ?? 2L * MaxFrames;
        init => maxEvents = value;
    }

    /// <summary>
    /// Null means that no limit was given and MaxEvents follows MaxFrames, whichever order an
    /// initializer sets them in.
    /// </summary>
    private readonly long? maxEvents;

    /// <summary>The most that reading one file within these limits allocates, for checkpoints of this layout.</summary>
    public long MostMemory(int checkpointInterval, int checkpointFields) =>
        MaxUnpackedBytes + 1L + ReplayFile.Allocated(MaxFrames, MaxEvents, MaxFrames, MaxFrames / Math.Max(1, checkpointInterval) * (long)checkpointFields);
}

/// <summary>A replay file as its header describes it, read without unpacking its frames (see <see cref="ReplayFile.ReadOutline"/>).</summary>
/// <param name="MemoryNeeded">What reading the file in full allocates on the managed heap.</param>
/// <param name="UnpackedBytes">What its frames unpack to; the decoder's own window, native memory, takes at most this (and 16 MB).</param>
public sealed record ReplayOutline(ReplayHeader Header, RunStart Start, RunResult Result, int Frames, int Events, long MemoryNeeded, int UnpackedBytes);

/// <summary>A replay over the limits its reader was given: it may be sound, only too large to be read here.</summary>
public sealed class ReplayLimitException(string message) : ReplayFormatException(message);

/// <summary>
/// The replay file: a small header that can be read on its own, the frames as compressed columns of
/// deltas, and a SHA-256 of everything before it. The layout is documented in docs/replays.md.
/// </summary>
public static class ReplayFile
{
    /// <summary>The format written; version 1 (the same, without who flew the run) is read as well.</summary>
    public const int FormatVersion = 2;

    public const string Extension = ".replay";

    /// <summary>
    /// The reader takes widths and heights from 1 to this, both at the start of the run and in
    /// screen changes.
    /// </summary>
    public const int MaxScreenSide = 16384;

    public const int MaxEventsPerFrame = 256;

    /// <summary>
    /// Bounds the header as a whole; the three counts below bound its lists, so each is checked
    /// before its loop begins.
    /// </summary>
    private const int MaxHeaderBytes = 64 * 1024;
    private const int MaxSettings = 256;
    private const int MaxFacts = 64;
    private const int MaxFields = 32;
    /// <summary>
    /// The magic, the version and the header's length: 14 bytes before the header itself.
    /// </summary>
    private const int PrefixBytes = 8 + 2 + 4;
    private const int DigestBytes = 32;

    private static ReadOnlySpan<byte> Magic => "APOGEERP"u8;

    /// <summary>
    /// Builds the file in the order Open takes it apart: magic, version, header length, header,
    /// unpacked length, packed length, packed frames, digest.
    /// </summary>
    public static byte[] Write(Replay replay)
    {
        var frames = replay.Frames;
        var result = replay.Result;
        // The file stores one frame count, taken from the frames, and the reader gives it to the
        // result and derives the number of checkpoints from it. Two different counts could not
        // survive the trip.
        if (result.Frames != frames.Count)
        {
            throw new ArgumentException("The result counts other frames than the replay holds.", nameof(replay));
        }

        var header = WriteHeader(replay);
        var raw = WriteFrames(replay);
        // Sized for the worst case, as data that does not compress comes out slightly larger than
        // it went in.
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(raw.Length)];
        if (!BrotliEncoder.TryCompress(raw.Written, packed, out var packedLength, quality: 11, window: 22))
        {
            throw new InvalidOperationException("Brotli could not compress the replay's frames.");
        }

        // The exact size of the finished file, the 8 being the two 4-byte lengths ahead of the
        // packed frames, so the buffer does not have to grow.
        var file = new ReplayWriter(PrefixBytes + header.Length + 8 + packedLength + DigestBytes);
        file.Bytes(Magic);
        file.UInt16(FormatVersion);
        file.UInt32((uint)header.Length);
        file.Bytes(header.Written);
        file.UInt32((uint)raw.Length);
        file.UInt32((uint)packedLength);
        file.Bytes(packed.AsSpan(0, packedLength));
        // The hash is computed before its own bytes are appended, so it covers all that precedes
        // it. Anything written after this line would be outside the digest and would put it in the
        // wrong place for Open.
        file.Bytes(SHA256.HashData(file.Written));
        return file.Written.ToArray();
    }

    /// <summary>Reads a whole replay; anything wrong with the file is a <see cref="ReplayFormatException"/> that says what.</summary>
    public static Replay Read(ReadOnlySpan<byte> file, ReplayReadLimits? limits = null)
    {
        var opened = Open(file, limits ?? new ReplayReadLimits());

        // One byte more than claimed, so that frames which unpack to more than they claim are caught.
        var raw = GC.AllocateUninitializedArray<byte>(opened.RawLength + 1);
        using (var decoder = new BrotliDecoder())
        {
            var status = decoder.Decompress(opened.Packed, raw, out var consumed, out var written);
            // All three must hold: the stream ended, it used every packed byte, and it gave
            // exactly the claimed length. A longer stream either fills the spare byte or runs out
            // of room, and a shorter one leaves written too small.
            if (status != OperationStatus.Done || consumed != opened.Packed.Length || written != opened.RawLength)
            {
                throw new ReplayFormatException("not a usable replay: its packed frames do not unpack to what the header says");
            }
        }

        // Leaves out the spare byte, which was never filled, so End below can demand that the
        // columns use up the frames exactly.
        var body = new ReplayReader(raw.AsSpan(0, opened.RawLength), "the frames");
        var frames = ReadFrames(ref body, opened.Counts, out var checkpoints);
        body.End();
        // This result came from the header with an empty checkpoint array; the copy below gets the
        // values decoded from the frames.
        var result = opened.Result;
        return new Replay
        {
            Header = opened.Header,
            Start = opened.Start,
            Frames = frames,
            Result = result with { Checkpoints = checkpoints },
        };
    }

    /// <summary>
    /// What the file says before its frames are unpacked: its header, its start, its result without the checkpoints,
    /// its counts and the bytes reading it in full allocates (a reader that shares memory with others takes them
    /// first). A file whose outside or header cannot be used throws as <see cref="Read"/> does; nothing is unpacked.
    /// </summary>
    public static ReplayOutline ReadOutline(ReadOnlySpan<byte> file, ReplayReadLimits? limits = null)
    {
        var opened = Open(file, limits ?? new ReplayReadLimits());
        var counts = opened.Counts;
        // The 1 is the spare byte that Read allocates, so the figure matches what Read will ask
        // for.
        return new ReplayOutline(opened.Header, opened.Start, opened.Result, counts.Frames, counts.Events, opened.RawLength + 1L + counts.Allocated, opened.RawLength);
    }

    /// <summary>Checks the file's outside, its checksum and its header against the limits; unpacks nothing.</summary>
    private static Opened Open(ReadOnlySpan<byte> file, ReplayReadLimits limits)
    {
        if (file.Length > limits.MaxFileBytes)
        {
            throw new ReplayLimitException($"too large a replay: the file has {file.Length} bytes, more than the {limits.MaxFileBytes} a replay may have");
        }

        var outer = new ReplayReader(file, "the file");
        // The length is tested first because slicing a shorter file would throw an exception of
        // another type than the one callers expect.
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic))
        {
            throw new ReplayFormatException("not a replay: the file does not begin as an Apogee replay does");
        }

        // Steps over the magic compared above, so that the next read starts at the version.
        outer.Bytes(Magic.Length);
        var version = outer.UInt16();
        if (version is < 1 or > FormatVersion)
        {
            throw new ReplayFormatException($"unsupported replay: it is in format version {version}, and this game reads versions 1 to {FormatVersion}");
        }

        var headerLength = (int)outer.Range("the header's length", outer.UInt32(), 0, MaxHeaderBytes);
        var headerBytes = outer.Bytes(headerLength);
        // Only made to fit an int here. Whether the claim is believable is decided further down,
        // once the header's counts are known.
        var rawLength = (int)outer.Range("the frames' length", outer.UInt32(), 0, int.MaxValue);
        var packedLength = outer.UInt32();
        // The subtraction may go below 0, and the comparison is signed: with 20 bytes remaining it
        // gives -12, which even a packed length of 0 exceeds. Passing also means that the length
        // fits an int for the cast below.
        if (packedLength > outer.Remaining - DigestBytes)
        {
            throw outer.Bad("it ends too early, as a cut-off file does");
        }

        var packed = outer.Bytes((int)packedLength);
        var digest = outer.Bytes(DigestBytes);
        outer.End();
        // The digest covers all but the last 32 bytes. It is checked before the header is parsed,
        // so plain damage is reported as corruption and not as some odd field value.
        if (!SHA256.HashData(file[..^DigestBytes]).AsSpan().SequenceEqual(digest))
        {
            throw new ReplayFormatException("not a usable replay: the file is corrupt (its checksum does not match)");
        }

        // Reads from the header's own slice, so a field that runs on cannot spill into the frames,
        // and End catches a header longer than its fields.
        var h = new ReplayReader(headerBytes, "the header");
        var (header, start, counts) = ReadHeader(ref h, limits);
        var result = ReadResult(ref h, counts.Frames);
        // The pilot is the last field of the header, so a version 1 file simply stops before it
        // and keeps the default empty name.
        if (version >= 2)
        {
            header = header with { Pilot = h.Text("who flew the run", 64) };
        }

        h.End();
        // Only whole intervals give a checkpoint: 100 frames at an interval of 30 give 3 rows. The
        // file does not store the number of rows, so this division must match how the recorder
        // took them.
        counts = counts with { CheckpointRows = counts.Frames / result.CheckpointInterval, Fields = result.CheckpointFields.Count };
        // A length that contradicts the header is judged before the reader's limit, so an
        // impossible claim is reported as a broken file and only a plausible one as too large.
        if (rawLength > counts.MostRawBytes)
        {
            throw new ReplayFormatException($"not a usable replay: its frames claim {rawLength} bytes unpacked, more than the {counts.MostRawBytes} that what the header holds may take");
        }

        if (rawLength < counts.LeastRawBytes)
        {
            throw new ReplayFormatException($"not a usable replay: its frames claim {rawLength} bytes unpacked, fewer than the {counts.LeastRawBytes} that what the header holds takes");
        }

        if (rawLength > limits.MaxUnpackedBytes)
        {
            throw new ReplayLimitException($"too large a replay: its frames unpack to {rawLength} bytes, more than the {limits.MaxUnpackedBytes} a replay may take");
        }

        return new Opened(packed, rawLength, header, start, result, counts);
    }

    /// <summary>
    /// Writes the fields in the order ReadHeader and then ReadResult take them. Nothing in the
    /// bytes marks a field, so a change of order here misreads everything after it unless the
    /// reader changes too.
    /// </summary>
    private static ReplayWriter WriteHeader(Replay replay)
    {
        var (header, start, result, frames) = (replay.Header, replay.Start, replay.Result, replay.Frames);
        var w = new ReplayWriter();
        w.Text(header.GameVersion);
        // Stored as raw bytes without a length, since the reader takes exactly 32; the digest must
        // therefore be 64 hexadecimal digits.
        w.Bytes(Convert.FromHexString(header.ContentDigest));
        w.Text(header.Platform);
        w.Text(header.Runtime);
        w.Text(header.Model);
        w.Text(header.Scene);
        w.Signed(header.RunSeed);
        w.Signed(header.RecordedAt.ToUnixTimeMilliseconds());

        w.Varint((ulong)start.Clock.FrameCount);
        w.Varint((ulong)start.Clock.StepCount);
        // The clock's fractions go out as their bit patterns, so a re-simulation starts from the
        // identical values with no rounding.
        w.UInt64(BitConverter.DoubleToUInt64Bits(start.Clock.ScaledTime));
        w.UInt64(BitConverter.DoubleToUInt64Bits(start.Clock.Accumulator));
        w.UInt32(BitConverter.SingleToUInt32Bits(start.Clock.TimeScale));
        w.Varint((ulong)start.ScreenWidth);
        w.Varint((ulong)start.ScreenHeight);
        w.Varint((ulong)start.ErrorCount);
        w.Varint((ulong)start.HeldKeys.Count);
        foreach (var k in start.HeldKeys)
        {
            w.Byte((byte)k);
        }

        w.Varint((ulong)start.Touches.Count);
        foreach (var t in start.Touches)
        {
            w.Signed(t.Id);
            w.UInt16(t.X);
            w.UInt16(t.Y);
            w.Byte(t.OnButton ? (byte)1 : (byte)0);
        }

        w.Varint((ulong)start.Settings.Count);
        // Sorted by ordinal name, so equal settings give equal bytes whatever order the dictionary
        // lists them in.
        foreach (var (key, value) in start.Settings.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            w.Text(key);
            w.Signed(value);
        }

        w.Varint((ulong)frames.Count);
        w.Varint((ulong)frames.EventCount);
        w.Varint((ulong)frames.ScreenChanges.Count);
        w.Byte((byte)result.End);
        w.Signed(result.Score);
        w.Varint((ulong)result.Summary.Count);
        foreach (var fact in result.Summary)
        {
            w.Text(fact.Name);
            // One byte tells the kind, 0 for a whole number, 1 for a yes/no and 2 for text, and
            // ReadResult chooses its read by it.
            switch (fact.Value)
            {
                case long l:
                    w.Byte(0);
                    w.Signed(l);
                    break;
                case bool b:
                    w.Byte(1);
                    w.Byte(b ? (byte)1 : (byte)0);
                    break;
                // Any other type is stored as its text and comes back as a string, which is why
                // RunFact.From narrows values to the three kinds first.
                default:
                    w.Byte(2);
                    w.Text(fact.Value.ToString() ?? "");
                    break;
            }
        }

        w.Varint((ulong)result.CheckpointInterval);
        w.Varint((ulong)result.CheckpointFields.Count);
        foreach (var f in result.CheckpointFields)
        {
            w.Text(f);
        }

        // Stays at the end, behind the fields that version 1 shares.
        w.Text(header.Pilot);
        return w;
    }

    /// <summary>
    /// Writes one column after another: durations, axis, event counts, events, screen changes,
    /// checkpoints. Neighbouring values of a column are close, so their differences are mostly
    /// small numbers that take one byte and compress well.
    /// </summary>
    private static ReplayWriter WriteFrames(Replay replay)
    {
        var frames = replay.Frames;
        var w = new ReplayWriter(frames.Count * 4 + 64);
        var last = 0L;
        for (var i = 0; i < frames.Count; i++)
        {
            // Each duration is stored as its difference from the one before, the first from 0:
            // 16667, 16667, 16683 becomes 16667, 0, 16.
            w.Signed(frames.DurationMicros(i) - last);
            last = frames.DurationMicros(i);
        }

        // The axis is a column of its own, so its differences start from 0 again, as they do in
        // ReadFrames.
        last = 0;
        for (var i = 0; i < frames.Count; i++)
        {
            w.Signed(frames.AxisUnits(i) - last);
            last = frames.AxisUnits(i);
        }

        for (var i = 0; i < frames.Count; i++)
        {
            // The counts come ahead of the events, so the events need no mark to say which frame
            // they belong to.
            w.Varint((ulong)frames.EventsOf(i).Length);
        }

        // One last position serves all pointers, whatever their id, and carries over from frame to
        // frame; the reader keeps the same single pair.
        int lastX = 0, lastY = 0;
        for (var i = 0; i < frames.Count; i++)
        {
            foreach (var e in frames.EventsOf(i))
            {
                switch (e.Kind)
                {
                    case ReplayEventKind.Key:
                        // The key code takes the upper 7 bits and the lowest says whether it went
                        // down: code 5 gives 11 when pressed and 10 when released. A code must
                        // stay below 128, or the tag would run into the range of pointer events.
                        w.Byte((byte)(((int)e.Key << 1) | (e.Down ? 1 : 0)));
                        break;
                    case ReplayEventKind.Pointer:
                        // The phase is added to the tag, and the reader accepts 0x80 to 0x82, so
                        // phases 0 to 2 fit.
                        w.Byte((byte)(0x80 + (int)e.Phase));
                        w.Signed(e.Pointer);
                        w.Signed(e.X - lastX);
                        w.Signed(e.Y - lastY);
                        (lastX, lastY) = (e.X, e.Y);
                        break;
                    default:
                        w.Byte(0xC0);
                        break;
                }
            }
        }

        var lastFrame = 0;
        foreach (var change in frames.ScreenChanges)
        {
            // Counted from the previous change, the first from frame 0: changes on frames 10 and
            // 25 are stored as 10 and 15. The list must be in frame order, as a step backwards
            // would turn into a huge unsigned number.
            w.Varint((ulong)(change.Frame - lastFrame));
            w.Varint((ulong)change.Width);
            w.Varint((ulong)change.Height);
            lastFrame = change.Frame;
        }

        var result = replay.Result;
        var fields = result.CheckpointFields.Count;
        for (var c = 0; c < result.CheckpointCount; c++)
        {
            for (var f = 0; f < fields; f++)
            {
                // Each value is stored against the same field one checkpoint earlier, the first
                // row against 0: rows (5, 100) and (7, 100) become 5, 100, 2, 0.
                w.Signed(result.Checkpoint(c, f) - (c == 0 ? 0 : result.Checkpoint(c - 1, f)));
            }
        }

        return w;
    }

    /// <summary>
    /// Takes the header's fields in the order WriteHeader put them, up to the three counts. The
    /// result follows in ReadResult, so the reader is passed by ref and goes on from where this
    /// leaves it.
    /// </summary>
    private static (ReplayHeader Header, RunStart Start, Counts Counts) ReadHeader(ref ReplayReader r, ReplayReadLimits limits)
    {
        var gameVersion = r.Text("the game version", 64);
        var contentDigest = Convert.ToHexStringLower(r.Bytes(32));
        var platform = r.Text("the platform", 64);
        var runtime = r.Text("the runtime", 128);
        var model = r.Text("the model", 64);
        var scene = r.Text("the scene", 256);
        // A length of 0 is valid text to the reader, so a name that must not be empty needs its
        // own test.
        if (scene.Length == 0)
        {
            throw r.Bad("the scene is not named");
        }

        var seed = r.SignedInt("the run seed");
        // Held to the dates DateTimeOffset can express, as FromUnixTimeMilliseconds below throws
        // an exception of its own outside them.
        var recordedAt = r.Range("the recording time", r.Signed(), DateTimeOffset.MinValue.ToUnixTimeMilliseconds(), DateTimeOffset.MaxValue.ToUnixTimeMilliseconds());

        var frameCount = r.Count("the frame count at the start", int.MaxValue);
        var stepCount = r.Count("the step count at the start", int.MaxValue);
        var scaledTime = BitConverter.UInt64BitsToDouble(r.UInt64());
        var accumulator = BitConverter.UInt64BitsToDouble(r.UInt64());
        var timeScale = BitConverter.UInt32BitsToSingle(r.UInt32());
        // The finite tests are needed beside the comparisons: NaN is neither below 0 nor above 1e6
        // and would pass those.
        if (!double.IsFinite(scaledTime) || scaledTime < 0 || !double.IsFinite(accumulator) || accumulator < 0 || accumulator > 1e6 || !float.IsFinite(timeScale) || timeScale < 0 || timeScale > 1e6)
        {
            throw r.Bad("the clock at the start is out of range");
        }

        var width = r.Count("the screen width", MaxScreenSide);
        var height = r.Count("the screen height", MaxScreenSide);
        if (width == 0 || height == 0)
        {
            throw r.Bad("the screen has no size");
        }

        var errors = r.Count("the error count", int.MaxValue);
        var keys = new List<Key>();
        for (int i = 0, n = r.Count("the number of held keys", (int)Key.Any); i < n; i++)
        {
            keys.Add(KeyOf(ref r, r.Byte()));
        }

        var touches = new List<ReplayTouch>();
        for (int i = 0, n = r.Count("the number of held touches", 64); i < n; i++)
        {
            // Arguments are evaluated from left to right, which here is the order in the file: id,
            // X, Y, button mark. Reordering the parameters of ReplayTouch would change what is
            // read into which.
            touches.Add(new ReplayTouch(r.SignedInt("a touch's id"), r.UInt16(), r.UInt16(), r.Range("a touch's button mark", r.Byte(), 0, 1) == 1));
        }

        var settings = new SortedDictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0, n = r.Count("the number of settings", MaxSettings); i < n; i++)
        {
            var key = r.Text("a setting's name", 128);
            // TryAdd leaves the first value in place and returns false on a repeated name, which
            // is refused so that a setting cannot have two values.
            if (!settings.TryAdd(key, r.SignedInt($"the setting {key}")))
            {
                throw r.Bad($"the setting {key} comes twice");
            }
        }

        var frames = r.Count("the number of frames", int.MaxValue);
        // A count outside the int range is a broken file, reported by Count; one that is merely
        // over the reader's limit gets the other exception, as a reader with wider limits might
        // take it.
        if (frames > limits.MaxFrames)
        {
            throw new ReplayLimitException($"too large a replay: it has {frames} frames, more than the {limits.MaxFrames} a replay may have");
        }

        var events = r.Count("the number of events", int.MaxValue);
        if (events > limits.MaxEvents)
        {
            throw new ReplayLimitException($"too large a replay: it has {events} events, more than the {limits.MaxEvents} a replay may have");
        }

        // Two screen changes never fall on one frame.
        var counts = new Counts(frames, events, r.Count("the number of screen changes", frames));
        var header = new ReplayHeader
        {
            GameVersion = gameVersion,
            ContentDigest = contentDigest,
            Platform = platform,
            Runtime = runtime,
            Model = model,
            Scene = scene,
            RunSeed = seed,
            RecordedAt = DateTimeOffset.FromUnixTimeMilliseconds(recordedAt),
        };
        var start = new RunStart
        {
            Clock = new ClockState(frameCount, stepCount, scaledTime, accumulator, timeScale),
            ScreenWidth = width,
            ScreenHeight = height,
            ErrorCount = errors,
            HeldKeys = keys,
            Touches = touches,
            Settings = settings,
        };
        return (header, start, counts);
    }

    /// <summary>
    /// Goes on in the header where ReadHeader stopped. The frame count is handed in because the
    /// file holds it once, and the checkpoints stay empty until Read has unpacked the frames.
    /// </summary>
    private static RunResult ReadResult(ref ReplayReader r, int frames)
    {
        var end = (RunEnd)r.Range("the way the run ended", r.Byte(), (long)RunEnd.GameOver, (long)RunEnd.Quit);
        var score = r.SignedInt("the score");
        var summary = new List<RunFact>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0, n = r.Count("the number of summary facts", MaxFacts); i < n; i++)
        {
            var name = r.Text("a fact's name", 64);
            if (!names.Add(name))
            {
                throw r.Bad($"the fact {name} comes twice");
            }

            // The value is boxed as a long, a bool or a string, the same types RunFact.From
            // produces, so facts read from a file compare equal to fresh ones.
            object value = r.Byte() switch
            {
                0 => r.Signed(),
                1 => r.Range($"the fact {name}", r.Byte(), 0, 1) == 1,
                2 => r.Text($"the fact {name}", 1024),
                var kind => throw r.Bad($"the fact {name} is of an unknown kind {kind}"),
            };
            summary.Add(new RunFact(name, value));
        }

        var interval = r.Count("the checkpoint interval", 3600);
        // Open divides the frame count by the interval, so 0 must be stopped here.
        if (interval == 0)
        {
            throw r.Bad("the checkpoint interval is 0");
        }

        var fields = new List<string>();
        for (int i = 0, n = r.Count("the number of checkpoint values", MaxFields); i < n; i++)
        {
            fields.Add(r.Text("a checkpoint value's name", 64));
        }

        return new RunResult
        {
            Frames = frames,
            End = end,
            Score = score,
            Summary = summary,
            CheckpointInterval = interval,
            CheckpointFields = fields,
            Checkpoints = [],
        };
    }

    /// <summary>
    /// Mirrors WriteFrames column by column. The counts have been held to the limits and to the
    /// unpacked length by Open, so the arrays sized from them stay within both.
    /// </summary>
    private static ReplayFrames ReadFrames(ref ReplayReader r, Counts counts, out long[] checkpoints)
    {
        var n = counts.Frames;
        var durations = new int[n];
        var axis = new short[n];
        var last = 0L;
        for (var i = 0; i < n; i++)
        {
            // The check is on the running sum, not on the difference, so every duration is in
            // range and the next sum starts from a valid one.
            last = r.Range("a frame's duration", last + r.Signed(), 0, ReplayUnits.MaxFrameMicros);
            durations[i] = (int)last;
        }

        last = 0;
        for (var i = 0; i < n; i++)
        {
            last = r.Range("the horizontal axis", last + r.Signed(), -ReplayUnits.AxisSteps, ReplayUnits.AxisSteps);
            axis[i] = (short)last;
        }

        // Entry i is the index of frame i's first event, and the extra last entry is the total, so
        // a frame's events end where the next one's begin: counts 2, 0, 1 give 0, 2, 2, 3.
        var eventStart = new int[n + 1];
        var total = 0L;
        for (var i = 0; i < n; i++)
        {
            // A total too large for an int would be cut here, but it could not then equal the
            // header's count, and the file is refused below before the entries are used.
            eventStart[i] = (int)total;
            total += r.Count("a frame's number of events", MaxEventsPerFrame);
        }

        if (total != counts.Events)
        {
            throw r.Bad($"the frames hold {total} events, and the header says {counts.Events}");
        }

        // Every event takes at least one byte, so more events than bytes left cannot be real; this
        // is found before the event array is allocated.
        if (total > r.Remaining)
        {
            throw r.Bad("it ends too early, as a cut-off file does");
        }

        eventStart[n] = (int)total;
        var events = new ReplayEvent[total];
        // Shared by all pointers, as in WriteFrames: a position is the last one read, of whichever
        // touch, plus the difference.
        int x = 0, y = 0;
        for (var i = 0; i < events.Length; i++)
        {
            var tag = r.Byte();
            if (tag < 0x80)
            {
                // Tag 11 is key code 5 going down. The range of the tag allows codes 0 to 127, and
                // KeyOf refuses those that are no key.
                events[i] = ReplayEvent.ForKey(KeyOf(ref r, (byte)(tag >> 1)), (tag & 1) == 1);
            }
            else if (tag is >= 0x80 and <= 0x82)
            {
                var id = r.SignedInt("a touch's id");
                x = (int)r.Range("a touch's position", x + r.Signed(), 0, ushort.MaxValue);
                y = (int)r.Range("a touch's position", y + r.Signed(), 0, ushort.MaxValue);
                events[i] = ReplayEvent.ForPointer(id, (PointerPhase)(tag - 0x80), (ushort)x, (ushort)y);
            }
            else if (tag == 0xC0)
            {
                events[i] = ReplayEvent.Close;
            }
            else
            {
                throw r.Bad($"an event of unknown kind 0x{tag:x2}");
            }
        }

        var changes = new ScreenChange[counts.ScreenChanges];
        var frame = 0L;
        for (var i = 0; i < changes.Length; i++)
        {
            var step = r.Count("the frames between screen changes", n);
            // A step of 0 is valid only for the first change, which may fall on frame 0; later it
            // would put two changes on one frame.
            if (i > 0 && step == 0)
            {
                throw r.Bad("two screen changes fall on one frame");
            }

            // The frame must be one of the run's, 0 to n - 1. With no frames that range is empty,
            // but the header then allows no changes and the loop does not run.
            frame = r.Range("the frame of a screen change", frame + step, 0, n - 1);
            var w = r.Count("the screen width", MaxScreenSide);
            var h = r.Count("the screen height", MaxScreenSide);
            if (w == 0 || h == 0)
            {
                throw r.Bad("the screen has no size");
            }

            changes[i] = new ScreenChange((int)frame, w, h);
        }

        // Checkpoints are the last column, so the End call in Read follows directly on them.
        checkpoints = ReadCheckpoints(ref r, counts);
        return new ReplayFrames(durations, axis, eventStart, events, changes);
    }

    private static long[] ReadCheckpoints(ref ReplayReader r, Counts counts)
    {
        // The rows lie end to end, each with all its fields, which is the layout
        // RunResult.Checkpoint indexes. Open has refused files with fewer unpacked bytes than
        // values, so the product fits an int.
        var values = new long[counts.CheckpointRows * counts.Fields];
        for (var i = 0; i < values.Length; i++)
        {
            // The value one row up is Fields places back; the first row has none and starts from
            // 0.
            values[i] = (i < counts.Fields ? 0 : values[i - counts.Fields]) + r.Signed();
        }

        return values;
    }

    /// <summary>What the columns of so many frames, events, screen changes and checkpoint values take in memory.</summary>
    internal static long Allocated(long frames, long events, long screenChanges, long checkpointValues) =>
        (frames * (sizeof(int) + sizeof(short) + sizeof(int) + sizeof(long)))
        + (events * Unsafe.SizeOf<ReplayEvent>())
        + (screenChanges * Unsafe.SizeOf<ScreenChange>())
        + (checkpointValues * sizeof(long));

    /// <summary>
    /// Both bounds are excluded, so neither None nor Any can come out of a file. The reader is
    /// passed only to name the part in the message.
    /// </summary>
    private static Key KeyOf(ref ReplayReader r, byte code) =>
        code is > (byte)Key.None and < (byte)Key.Any ? (Key)code : throw r.Bad($"a key of unknown code {code}");

    /// <summary>
    /// The header's counts, and the sizes that follow from them. For 100 frames, 10 events, no
    /// screen changes and 3 checkpoints of 4 fields, the unpacked frames must claim at least 300 +
    /// 10 + 12 = 322 bytes and at most 1500 + 310 + 120 = 1930.
    /// </summary>
    private readonly record struct Counts(int Frames, int Events, int ScreenChanges)
    {
        /// <summary>
        /// Zero, like Fields, until Open has read the result and fills both in; the sizes below are
        /// too small before that.
        /// </summary>
        public int CheckpointRows { get; init; }

        public int Fields { get; init; }

        /// <summary>The most bytes the frames can take with these counts; a file that claims more is refused before anything is unpacked.</summary>
        public long MostRawBytes => (Frames * 15L) + (Events * 31L) + (ScreenChanges * 15L) + (CheckpointRows * (long)Fields * 10L);

        /// <summary>The fewest: a byte for each frame's duration, axis and event count, each event, screen change value and checkpoint value.</summary>
        public long LeastRawBytes => (Frames * 3L) + Events + (ScreenChanges * 3L) + (CheckpointRows * (long)Fields);

        /// <summary>What the columns read from the frames take in memory.</summary>
        public long Allocated => ReplayFile.Allocated(Frames, Events, ScreenChanges, CheckpointRows * (long)Fields);
    }

    /// <summary>A file whose outside and header have been read: the frames, still packed, and what the header says.</summary>
    private readonly ref struct Opened(ReadOnlySpan<byte> packed, int rawLength, ReplayHeader header, RunStart start, RunResult result, Counts counts)
    {
        /// <summary>
        /// A slice of the caller's file and not a copy, which is why this type is a ref struct and
        /// cannot outlive the span it was opened from.
        /// </summary>
        public ReadOnlySpan<byte> Packed { get; } = packed;

        /// <summary>
        /// Still the file's claim, though checked against the counts and the limits; only unpacking
        /// in Read proves it.
        /// </summary>
        public int RawLength { get; } = rawLength;

        public ReplayHeader Header { get; } = header;

        public RunStart Start { get; } = start;

        public RunResult Result { get; } = result;

        public Counts Counts { get; } = counts;
    }
}
