using System.Globalization;
using System.Text;

namespace Apogee.Stats.Runs;

/// <summary>The five fields of a posted run, each checked against its rule; the signature is checked later.</summary>
public sealed record RunForm(string Rocket, string Version, string DeviceId, string ScoreText, int Score, string Signature)
{
    public const int MaxVersionLength = 32;
    public const int MaxDeviceIdLength = 128;

    private static readonly string[] Names = ["rocket", "version", "deviceId", "score", "signature"];

    public static RunForm? From(IReadOnlyList<KeyValuePair<string, string>> fields, out Rejection? rejection)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in fields)
        {
            if (!Names.Contains(name, StringComparer.Ordinal))
            {
                rejection = Rejection.BadRequest($"unknown field '{Shorten(name)}'; the fields are {string.Join(", ", Names)}");
                return null;
            }
            if (!values.TryAdd(name, value))
            {
                rejection = Rejection.BadRequest($"field '{name}' is given more than once");
                return null;
            }
        }
        if (Names.FirstOrDefault(name => !values.ContainsKey(name)) is { } missing)
        {
            rejection = Rejection.BadRequest($"missing field '{missing}'");
            return null;
        }
        rejection = Check(values);
        if (rejection is not null)
        {
            return null;
        }
        Runs.ScoreText.TryParse(values["score"], out var score);
        return new RunForm(values["rocket"], values["version"], values["deviceId"], values["score"], score, values["signature"]);
    }

    private static Rejection? Check(Dictionary<string, string> values)
    {
        if (!RocketModels.IsKnown(values["rocket"]))
        {
            return Rejection.BadRequest($"rocket must be one of {string.Join(", ", RocketModels.All)}");
        }
        var version = values["version"];
        if (version.Length is 0 or > MaxVersionLength || version.Any(c => c is < ' ' or > '~'))
        {
            return Rejection.BadRequest($"version must be 1 to {MaxVersionLength} printable ASCII characters");
        }
        if (!IsDeviceId(values["deviceId"]))
        {
            return Rejection.BadRequest($"deviceId must be 1 to {MaxDeviceIdLength} characters, none of them control, format, private-use, unassigned or noncharacters");
        }
        if (!Runs.ScoreText.TryParse(values["score"], out _))
        {
            return Rejection.BadRequest($"score must be {Runs.ScoreText.Rule}");
        }
        if (!Security.RunSignature.IsWellFormed(values["signature"]))
        {
            return Rejection.BadRequest("signature must be 32 lower-case hexadecimal digits");
        }
        return null;
    }

    /// <summary>A device id as the service takes it, in a posted run or with an uploaded replay.</summary>
    public static bool IsDeviceId(string deviceId) => deviceId.Length is > 0 and <= MaxDeviceIdLength && IsPrintable(deviceId);

    /// <summary>
    /// Checks each code point, not each UTF-16 unit, so that the invisible kinds refused in the Basic Multilingual Plane
    /// (controls, format characters such as bidi overrides and tags, private use, unassigned code points,
    /// noncharacters) are refused in the planes above it too.
    /// </summary>
    private static bool IsPrintable(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (IsNoncharacter(rune.Value) || Rune.GetUnicodeCategory(rune) is
                UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>U+FDD0 to U+FDEF, and the last two code points of every plane.</summary>
    private static bool IsNoncharacter(int value) => value is >= 0xFDD0 and <= 0xFDEF || (value & 0xFFFE) == 0xFFFE;

    private static string Shorten(string name) => name.Length <= 40 ? name : name[..40] + "…";
}
