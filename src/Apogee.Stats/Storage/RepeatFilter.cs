namespace Apogee.Stats.Storage;

/// <summary>
/// Remembers the posts stored in the last window, by their signature (which covers the device id and the score),
/// so an exact repeat is answered as stored without a second row. Two generations, each one window long, replace
/// a sweep: memory stays at two windows' worth of posts. Used by the writer's single loop only.
/// </summary>
public sealed class RepeatFilter(TimeSpan window, TimeProvider clock)
{
    private Dictionary<UInt128, long> current = [];
    private Dictionary<UInt128, long> previous = [];
    private long generationStarted = clock.GetTimestamp();

    public bool IsRepeat(UInt128 fingerprint)
    {
        if (window <= TimeSpan.Zero)
        {
            return false;
        }
        Rotate();
        var now = clock.GetTimestamp();
        return (current.TryGetValue(fingerprint, out var at) || previous.TryGetValue(fingerprint, out at)) && clock.GetElapsedTime(at, now) < window;
    }

    public void Remember(UInt128 fingerprint)
    {
        if (window > TimeSpan.Zero)
        {
            current[fingerprint] = clock.GetTimestamp();
        }
    }

    private void Rotate()
    {
        if (clock.GetElapsedTime(generationStarted) < window)
        {
            return;
        }
        (previous, current) = (current, previous);
        current.Clear();
        generationStarted = clock.GetTimestamp();
    }
}
