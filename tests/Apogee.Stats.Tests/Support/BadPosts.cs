/*
 * Holds a table of named posts, each pairing an expected HTTP status with a function that builds
 * the body once the signing key is known. The builders start from Fields, which makes a signed
 * run, then drop, repeat, replace or corrupt part of it, or send it under another content type.
 * The status tells the kind of refusal: 400 for a malformed body or field, 403 for a well-formed
 * signature that does not match, 413 for size and 415 for content type. Names feeds the keys to
 * theories, which look the case up in All.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Apogee.Stats.Tests.Support;

/// <summary>
/// Posts the service must refuse, each with the status it must get. Every post is signed with the right key over
/// the values it carries, so the one fault named is the only reason to refuse it.
/// </summary>
public static class BadPosts
{
    /// <summary>
    /// Content is a function and not a ready body, because the table is static while the key is
    /// passed in later; each call also builds new content, so one case can be sent repeatedly.
    /// Chunked changes nothing about the body itself: ByteArrayContent knows its length, so the
    /// sender has to act on the flag to leave that length out.
    /// </summary>
    public sealed record Case(int Status, Func<string, HttpContent> Content, bool Chunked = false);

    /// <summary>
    /// Carries no charset, so the Latin-1 case can append one and differ from a valid post in that
    /// parameter alone.
    /// </summary>
    private const string FormType = "application/x-www-form-urlencoded";

    /// <summary>
    /// Names must be unique: this initializer uses the indexer, so a repeated name silently
    /// replaces the earlier case. The cases for duplicates repeat the value already sent, which
    /// keeps the signature right and leaves the repetition as the fault; the one for signature
    /// takes Fields(key)[^1] and so needs signature to stay last. In the 403 cases the fields are
    /// well formed, for example score 4322 beside a signature made over 4321. The numeric edges are
    /// int.MaxValue + 1 (2147483648) and int.MinValue - 1 (-2147483649).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Case> All = new Dictionary<string, Case>
    {
        ["missing rocket"] = Bad(key => Fields(key).Where(f => f.Key != "rocket")),
        ["missing version"] = Bad(key => Fields(key).Where(f => f.Key != "version")),
        ["missing deviceId"] = Bad(key => Fields(key).Where(f => f.Key != "deviceId")),
        ["missing score"] = Bad(key => Fields(key).Where(f => f.Key != "score")),
        ["missing signature"] = Bad(key => Fields(key).Where(f => f.Key != "signature")),
        ["duplicate score"] = Bad(key => [.. Fields(key), new("score", "4321")]),
        ["duplicate deviceId"] = Bad(key => [.. Fields(key), new("deviceId", "device-7")]),
        ["duplicate signature"] = Bad(key => [.. Fields(key), Fields(key)[^1]]),
        ["unknown field"] = Bad(key => [.. Fields(key), new("admin", "1")]),
        ["field name in other case"] = Bad(key => Fields(key).Select(f => f.Key == "deviceId" ? new KeyValuePair<string, string>("deviceid", f.Value) : f)),
        ["empty body"] = Raw(_ => ""),
        ["field without '='"] = Raw(key => Encoded(key) + "&version"),
        ["trailing '&'"] = Raw(key => Encoded(key) + "&"),
        ["empty field name"] = Raw(key => "=x&" + Encoded(key)),
        ["broken percent escape"] = Raw(key => Encoded(key).Replace("device-7", "device%G7", StringComparison.Ordinal)),
        ["cut percent escape"] = Raw(key => Encoded(key) + "&x=%4"),
        ["rocket in lower case"] = Bad(key => Fields(key, rocket: "fast")),
        ["rocket not a model"] = Bad(key => Fields(key, rocket: "SATURN")),
        ["rocket with spaces"] = Bad(key => Fields(key, rocket: " FAST")),
        ["rocket with SQL"] = Bad(key => Fields(key, rocket: "FAST' OR '1'='1")),
        ["version empty"] = Bad(key => Fields(key, version: "")),
        ["version too long"] = Bad(key => Fields(key, version: new string('9', 33))),
        ["version with a line break"] = Bad(key => Fields(key, version: "1.0\n2.0")),
        ["version not ASCII"] = Bad(key => Fields(key, version: "1.0-été")),
        ["deviceId empty"] = Bad(key => Fields(key, deviceId: "")),
        ["deviceId too long"] = Bad(key => Fields(key, deviceId: new string('d', 129))),
        ["deviceId with NUL"] = Bad(key => Fields(key, deviceId: "dev\0ice")),
        ["deviceId with a bidi override"] = Bad(key => Fields(key, deviceId: "dev\u202Eice")),
        ["deviceId with a tag character"] = Bad(key => Fields(key, deviceId: "dev\U000E0041ice")),
        ["deviceId with a tag cancel"] = Bad(key => Fields(key, deviceId: "device\U000E007F")),
        ["deviceId with private use in plane 15"] = Bad(key => Fields(key, deviceId: "dev\U000F0000ice")),
        ["deviceId with private use in plane 16"] = Bad(key => Fields(key, deviceId: "dev\U0010FFFDice")),
        ["deviceId with private use in the BMP"] = Bad(key => Fields(key, deviceId: "dev\uE000ice")),
        ["deviceId with a noncharacter in plane 1"] = Bad(key => Fields(key, deviceId: "dev\U0001FFFEice")),
        ["deviceId with the last code point"] = Bad(key => Fields(key, deviceId: "dev\U0010FFFFice")),
        ["deviceId with U+FDD0"] = Bad(key => Fields(key, deviceId: "dev\uFDD0ice")),
        ["deviceId with an unassigned code point in plane 3"] = Bad(key => Fields(key, deviceId: "dev\U0003FFF0ice")),
        ["score empty"] = Bad(key => Fields(key, score: "")),
        ["score words"] = Bad(key => Fields(key, score: "abc")),
        ["score fraction"] = Bad(key => Fields(key, score: "12.5")),
        ["score exponent"] = Bad(key => Fields(key, score: "1e3")),
        ["score hexadecimal"] = Bad(key => Fields(key, score: "0x10")),
        ["score with '+'"] = Bad(key => Fields(key, score: "+5")),
        ["score with leading zeros"] = Bad(key => Fields(key, score: "007")),
        ["score minus zero"] = Bad(key => Fields(key, score: "-0")),
        ["score with a space"] = Bad(key => Fields(key, score: " 5")),
        ["score just above 32 bits"] = Bad(key => Fields(key, score: "2147483648")),
        ["score just below 32 bits"] = Bad(key => Fields(key, score: "-2147483649")),
        ["score with twenty digits"] = Bad(key => Fields(key, score: "99999999999999999999")),
        ["score in Arabic digits"] = Bad(key => Fields(key, score: "٣٤")),
        ["score with SQL"] = Bad(key => Fields(key, score: "5; DROP TABLE runs")),
        ["signature in upper case"] = Bad(key => Fields(key).Select(f => f.Key == "signature" ? new KeyValuePair<string, string>("signature", f.Value.ToUpperInvariant()) : f)),
        ["signature too short"] = Bad(key => Fields(key).Select(f => f.Key == "signature" ? new KeyValuePair<string, string>("signature", f.Value[1..]) : f)),
        ["signature too long"] = Bad(key => Fields(key).Select(f => f.Key == "signature" ? new KeyValuePair<string, string>("signature", f.Value + "0") : f)),
        ["signature not hexadecimal"] = Bad(key => Fields(key, signature: new string('g', 32))),
        ["signature with SQL"] = Bad(key => Fields(key, signature: "' OR ''='")),
        ["raw byte 0xFF"] = RawBytes(key =>
        {
            // The device id occurs unescaped in the encoded text, so the split gives the text
            // before it and the text after it.
            var parts = Encoded(key).Split("device-7");
            // Puts the id back as "device-", the byte 0xFF, then "7". The byte is spliced in as a
            // number because Encoding.ASCII would turn a character outside its range into a
            // question mark.
            return [.. Encoding.ASCII.GetBytes(parts[0] + "device-"), 0xFF, .. Encoding.ASCII.GetBytes("7" + parts[1])];
        }),
        ["escaped byte 0xFF"] = Raw(key => Encoded(key).Replace("device-7", "device-%FF", StringComparison.Ordinal)),
        ["overlong UTF-8"] = Raw(key => Encoded(key).Replace("device-7", "device-%C0%AF", StringComparison.Ordinal)),
        ["UTF-8 of a lone surrogate"] = Raw(key => Encoded(key).Replace("device-7", "device-%ED%A0%80", StringComparison.Ordinal)),
        ["cut UTF-8 sequence"] = Raw(key => Encoded(key).Replace("device-7", "device-%E2%82", StringComparison.Ordinal)),
        ["signed with another key"] = new(403, _ => Form(Fields("anotherkey1"))),
        ["signature of another score"] = new(403, key => Form(Fields(key).Select(f => f.Key == "score" ? new KeyValuePair<string, string>("score", "4322") : f))),
        ["signature of another device"] = new(403, key => Form(Fields(key).Select(f => f.Key == "deviceId" ? new KeyValuePair<string, string>("deviceId", "device-8") : f))),
        ["signature over the key alone"] = new(403, key => Form(Fields(key, signature: StatsHost.Sign("", "", key)))),
        ["huge deviceId"] = new(413, key => Form(Fields(key, deviceId: new string('d', 100_000)))),
        ["huge body"] = new(413, key => Raw(Encoded(key) + "&pad=" + new string('x', 1_000_000))),
        ["huge body without a length"] = new(413, key => Raw(Encoded(key) + "&pad=" + new string('x', 100_000)), Chunked: true),
        ["no content type"] = new(415, key => new ByteArrayContent(Encoding.ASCII.GetBytes(Encoded(key)))),
        ["text/plain"] = new(415, key => Typed(Encoded(key), "text/plain")),
        ["JSON"] = new(415, key => Typed("{" + string.Join(',', Fields(key).Select(f => $"\"{f.Key}\":\"{f.Value}\"")) + "}", "application/json")),
        ["multipart form"] = new(415, key => Multipart(Fields(key))),
        ["form in Latin-1"] = new(415, key => Typed(Encoded(key), FormType + "; charset=iso-8859-1")),
    };

    /// <summary>
    /// Gives xUnit plain strings, which it can serialise and show as separate tests; a Case holds a
    /// delegate and could not be handled that way.
    /// </summary>
    public static TheoryData<string> Names => [.. All.Keys];

    /// <summary>A valid run's fields in the game's order, signed with <paramref name="key"/> unless a signature is given.</summary>
    public static List<KeyValuePair<string, string>> Fields(string key, string rocket = "FAST", string version = "1.2.0", string deviceId = "device-7", string score = "4321", string? signature = null) =>
    [
        new("rocket", rocket),
        new("version", version),
        new("deviceId", deviceId),
        new("score", score),
        new("signature", signature ?? StatsHost.Sign(score, deviceId, key)),
    ];

    /// <summary>
    /// For faults in the fields themselves. Form escapes the values, so a NUL, a line break or a
    /// quote arrives as part of the value and does not break the body's syntax.
    /// </summary>
    private static Case Bad(Func<string, IEnumerable<KeyValuePair<string, string>>> fields) => new(400, key => Form(fields(key)));

    /// <summary>
    /// For faults in the body's syntax or escapes, which Form would repair by escaping them. The
    /// lambda argument selects this overload; the call inside passes a string and so reaches the
    /// one that returns HttpContent.
    /// </summary>
    private static Case Raw(Func<string, string> body) => new(400, key => Raw(body(key)));

    /// <summary>
    /// For bytes that are not valid UTF-8. A string could not carry them, since encoding the
    /// character U+00FF gives the two bytes C3 BF and not a single FF.
    /// </summary>
    private static Case RawBytes(Func<string, byte[]> body) => new(400, key => Typed(body(key), FormType));

    /// <summary>
    /// FormUrlEncodedContent keeps order and duplicates, sets the form content type itself and
    /// writes a space as "+". So the rocket " FAST" travels as "+FAST", and the score "+5" as
    /// "%2B5".
    /// </summary>
    private static HttpContent Form(IEnumerable<KeyValuePair<string, string>> fields) => new FormUrlEncodedContent(fields);

    /// <summary>
    /// Gives the valid body as text, such as
    /// rocket=FAST&amp;version=1.2.0&amp;deviceId=device-7&amp;score=4321&amp;signature=..., for
    /// the raw cases to damage. Letters, digits and hyphens are not escaped, so "device-7" can be
    /// found in it by Replace and Split. If the default id in Fields changes, change those cases
    /// too: Replace returns the text untouched when it finds no match, and the post would then be
    /// valid.
    /// </summary>
    private static string Encoded(string key) =>
        string.Join('&', Fields(key).Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));

    /// <summary>
    /// Sends the text exactly as given, so a broken escape such as "%G7" reaches the service
    /// unrepaired.
    /// </summary>
    private static HttpContent Raw(string body) => Typed(body, FormType);

    /// <summary>
    /// The text is always encoded as UTF-8, whatever charset the type names. For the Latin-1 case
    /// this makes no difference, as the encoded valid fields are ASCII and have the same bytes in
    /// both.
    /// </summary>
    private static HttpContent Typed(string body, string type) => Typed(Encoding.UTF8.GetBytes(body), type);

    /// <summary>
    /// Both text and raw bytes end here, so the content type is set in one place.
    /// </summary>
    private static HttpContent Typed(byte[] body, string type)
    {
        // ByteArrayContent adds no content type of its own, unlike StringContent; the case without
        // a content type relies on the same behaviour.
        var content = new ByteArrayContent(body);
        // Parse accepts parameters such as "; charset=iso-8859-1", which the constructor taking a
        // media type would reject.
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        return content;
    }

    /// <summary>
    /// The fields are those of a valid run, so the encoding is the only thing wrong.
    /// MultipartFormDataContent sets its own content type with the boundary.
    /// </summary>
    private static HttpContent Multipart(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var content = new MultipartFormDataContent();
        foreach (var (name, value) in fields)
        {
            // The name goes into the part's Content-Disposition header, which is how a multipart
            // reader would match it to a field.
            content.Add(new StringContent(value), name);
        }
        return content;
    }
}
