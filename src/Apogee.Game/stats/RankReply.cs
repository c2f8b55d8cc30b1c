using System.Globalization;
using System.Text.Json;

namespace Apogee.Game;

/// <summary>Reads the service's answer to a rank request into the suffix that a score line gets.</summary>
internal static class RankReply
{
    /// <summary>From this place on, a score line shows its top percentage instead of its place.</summary>
    private const int PercentFrom = 50;

    /// <summary>The suffix for a reply body; false, with the reason, when the body is not a usable answer.</summary>
    public static bool TryReadSuffix(string body, out string suffix, out string problem)
    {
        suffix = "";
        problem = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body);
        }
        catch (JsonException e)
        {
            problem = $"the reply is not JSON ({e.Message})";
            return false;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the reply is not a JSON object";
                return false;
            }

            if (!root.TryGetProperty("absolute", out var absoluteNode) || absoluteNode.ValueKind != JsonValueKind.Number || !absoluteNode.TryGetInt32(out var absolute))
            {
                problem = "the reply's \"absolute\" is missing or not a 32-bit integer";
                return false;
            }

            if (absolute < PercentFrom)
            {
                suffix = " | TOP #" + absolute.ToString(CultureInfo.InvariantCulture);
                return true;
            }

            if (!root.TryGetProperty("relative", out var relative) || relative.ValueKind != JsonValueKind.Number)
            {
                problem = "the reply's \"relative\" is missing or not a number";
                return false;
            }

            suffix = " | TOP " + PrintNumber(relative) + "%";
            return true;
        }
    }

    /// <summary>A number printed back the way a JSON reader prints it: integers as their digits, fractions as a 32-bit float.</summary>
    private static string PrintNumber(JsonElement number)
    {
        var raw = number.GetRawText();
        var digits = raw.AsSpan(raw.StartsWith('-') ? 1 : 0);
        if (digits.Length > 0 && !digits.ContainsAnyExceptInRange('0', '9'))
        {
            return raw;
        }

        return ((float)number.GetDouble()).ToString("G7", CultureInfo.CurrentCulture);
    }
}
