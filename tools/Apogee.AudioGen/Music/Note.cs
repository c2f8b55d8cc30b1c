/*
 * Converts note names, singly or in space-separated lists, to MIDI numbers, throwing
 * FormatException on a malformed name.
 */
namespace Apogee.AudioGen.Music;

/// <summary>Note names ("C4", "F#3", "Bb2") to MIDI numbers; C4 is 60.</summary>
internal static class Note
{
    public static int Parse(string name)
    {
        if (name.Length < 2)
        {
            throw new FormatException($"'{name}' is not a note name such as C4 or F#3.");
        }
        int pitchClass = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"'{name}' does not start with a note letter A to G."),
        };
        int index = 1;
        if (name[index] == '#')
        {
            pitchClass++;
            index++;
        }
        else if (name[index] == 'b')
        {
            // The pitch class may leave 0 to 11 without wrapping: Cb4 gives 60 - 1 = 59, the same
            // as B3.
            pitchClass--;
            index++;
        }
        // A leading sign is allowed so that C-1 parses, to 0. A name such as "C#" leaves nothing
        // to parse and throws.
        if (!int.TryParse(name.AsSpan(index), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave))
        {
            throw new FormatException($"'{name}' has no octave number after its letter.");
        }
        // F#3 gives (3 + 1) × 12 + 6 = 54.
        return (octave + 1) * 12 + pitchClass;
    }

    public static int[] ParseList(string names) =>
        [.. names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Parse)];
}
