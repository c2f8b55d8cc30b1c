namespace Apogee.Stats.Runs;

/// <summary>
/// Scores on the wire: a 32-bit integer in plain decimal, as the game writes it — an optional '-', no '+',
/// no leading zeros, no spaces, ASCII digits only. One score has one spelling, so one run has one signature.
/// </summary>
public static class ScoreText
{
    public const string Rule = "a 32-bit integer in plain decimal digits (optional '-', no leading zeros)";

    public static bool TryParse(string text, out int score)
    {
        score = 0;
        var digits = text.StartsWith('-') ? text.AsSpan(1) : text.AsSpan();
        if (digits.IsEmpty || digits.Length > 10 || !digits.ContainsOnlyAsciiDigits() || (digits[0] == '0' && (digits.Length > 1 || text.Length > 1)))
        {
            return false;
        }
        var value = long.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        if (value is < int.MinValue or > int.MaxValue)
        {
            return false;
        }
        score = (int)value;
        return true;
    }
}

internal static class SpanDigits
{
    public static bool ContainsOnlyAsciiDigits(this ReadOnlySpan<char> span) => !span.ContainsAnyExceptInRange('0', '9');
}
