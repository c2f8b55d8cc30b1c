using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Apogee.Engine.Replays;

namespace Apogee.Stats.Verification;

/// <summary>
/// The two names of the run a replay holds. <see cref="Of"/> names it by what its flight read: the model, the seed,
/// and every frame's duration, axis and events. It is taken from the file alone, before any re-simulation, so that a
/// copy costs no worker's time; and it leaves out whatever a copy can change without changing the flight (when and
/// where the file says it was recorded, the checkpoints it claims and how often, the score and summary, the screen's
/// size, the stored progress), so that no such edit makes a run count twice. Two honest runs never share every input
/// of every frame; the same run flown twice (a bot on one seed) is one run. <see cref="OfFlight"/> names it by what
/// the flight did: the seed, the length, the score and the checkpoints, which the game takes every 30 frames and a
/// verified run reached again exactly; so inputs that change nothing (a key no one reads) do not make another run.
/// </summary>
public static class RunFingerprint
{
    /// <summary>What the flight did, for a run that re-simulated exactly (the same value as fingerprints taken before inputs were).</summary>
    public static byte[] OfFlight(Replay replay)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> numbers = stackalloc byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(numbers, replay.Header.RunSeed);
        BinaryPrimitives.WriteInt32LittleEndian(numbers[4..], replay.Result.Frames);
        BinaryPrimitives.WriteInt32LittleEndian(numbers[8..], replay.Result.Score);
        hash.AppendData(numbers);
        hash.AppendData(MemoryMarshal.AsBytes(replay.Result.Checkpoints.AsSpan()));
        return hash.GetHashAndReset();
    }

    /// <summary>What the flight read, from the file alone.</summary>
    public static byte[] Of(Replay replay)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var frames = replay.Frames;
        Span<byte> number = stackalloc byte[8];
        hash.AppendData(Encoding.UTF8.GetBytes(replay.Header.Model));
        BinaryPrimitives.WriteInt32LittleEndian(number, replay.Header.RunSeed);
        BinaryPrimitives.WriteInt32LittleEndian(number[4..], frames.Count);
        hash.AppendData(number);
        hash.AppendData(MemoryMarshal.AsBytes(frames.Durations));
        hash.AppendData(MemoryMarshal.AsBytes(frames.Axis));
        hash.AppendData(MemoryMarshal.AsBytes(frames.EventStarts));
        Span<byte> one = stackalloc byte[12];
        foreach (var e in frames.Events)
        {
            one[0] = (byte)e.Kind;
            one[1] = (byte)e.Key;
            one[2] = e.Down ? (byte)1 : (byte)0;
            one[3] = (byte)e.Phase;
            BinaryPrimitives.WriteInt32LittleEndian(one[4..], e.Pointer);
            BinaryPrimitives.WriteUInt16LittleEndian(one[8..], e.X);
            BinaryPrimitives.WriteUInt16LittleEndian(one[10..], e.Y);
            hash.AppendData(one);
        }

        return hash.GetHashAndReset();
    }
}
