namespace Apogee.AudioGen.Music;

/// <summary>
/// A one-bar drum-machine row: one character per step, 'X' accent, 'x' normal, 'o' ghost,
/// '.' silent. Returns (step, velocity) for every hit.
/// </summary>
internal static class StepPattern
{
    public static IEnumerable<(int Step, double Velocity)> Hits(string row)
    {
        if (row.Length != SongClock.StepsPerBar)
        {
            throw new FormatException($"Pattern \"{row}\" has {row.Length} steps, not {SongClock.StepsPerBar}.");
        }
        for (int step = 0; step < row.Length; step++)
        {
            double velocity = row[step] switch
            {
                'X' => 1.0,
                'x' => 0.72,
                'o' => 0.45,
                '.' => 0,
                _ => throw new FormatException($"Pattern \"{row}\" has '{row[step]}'; use X, x, o or '.'."),
            };
            if (velocity > 0)
            {
                yield return (step, velocity);
            }
        }
    }
}
