using System.Globalization;
using System.Text;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// The characters fonts are loaded with: printable ASCII, Latin-1, the group and decimal separators
/// numbers are written with (U+00A0 and U+202F among them), common typographic punctuation, and every
/// character that appears in the content's data files (the game's texts).
/// </summary>
internal static class Codepoints
{
    private static readonly int[] Punctuation =
    [
        0x00A0, 0x2007, 0x2009, 0x202F, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E,
        0x2022, 0x2026, 0x2030, 0x2032, 0x2033, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192,
        0x2193, 0x2212, 0x00D7, 0x2713, 0x2605, 0x0152, 0x0153, 0x0178,
    ];

    public static SortedSet<int> Collect(IEnumerable<string> contentRoots, CultureInfo culture)
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            set.Add(c);
        }

        for (var c = 0xA0; c <= 0xFF; c++)
        {
            set.Add(c);
        }

        set.UnionWith(Punctuation);
        AddText(set, culture.NumberFormat.NumberGroupSeparator);
        AddText(set, culture.NumberFormat.NumberDecimalSeparator);
        AddText(set, culture.NumberFormat.NegativeSign);
        AddText(set, culture.NumberFormat.PercentSymbol);
        foreach (var root in contentRoots)
        {
            if (!Directory.Exists(root))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
            {
                AddText(set, File.ReadAllText(file));
            }
        }

        return set;
    }

    public static void AddText(ISet<int> set, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x20 && !Rune.IsControl(rune))
            {
                set.Add(rune.Value);
            }
        }
    }
}
