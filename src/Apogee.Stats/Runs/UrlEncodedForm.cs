/*
 * Turns the raw bytes of a form body into name/value pairs in the order sent, or into a Rejection.
 * Parse cuts the body at each '&' and each piece at its first '=', then TryDecode undoes the
 * escapes of each half and checks the result as UTF-8. The first error ends the reading, and pairs
 * read before it stay in the returned list, so look at the rejection before using the list.
 */
using System.Text;
using System.Text.Unicode;

namespace Apogee.Stats.Runs;

/// <summary>
/// A strict reader of application/x-www-form-urlencoded bodies. Unlike the framework's lenient reader it keeps
/// every occurrence of a name (so duplicates can be refused) and refuses bytes that are not UTF-8 instead of
/// replacing them, so no field is ever stored other than as it was sent.
/// </summary>
public static class UrlEncodedForm
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static IReadOnlyList<KeyValuePair<string, string>> Parse(ReadOnlySpan<byte> body, out Rejection? rejection)
    {
        var fields = new List<KeyValuePair<string, string>>();
        rejection = null;
        if (body.IsEmpty)
        {
            rejection = Rejection.BadRequest("the form is empty");
            return fields;
        }
        foreach (var range in body.Split((byte)'&'))
        {
            var pair = body[range];
            var equals = pair.IndexOf((byte)'=');
            // Refuses a piece without '=' (-1) and an empty name (0), so "a=1&" fails on its empty
            // last piece, while "a=" passes with an empty value.
            if (equals <= 0)
            {
                rejection = Rejection.BadRequest("every form field must be name=value, joined by '&'");
                return fields;
            }
            // Decoding comes after the cutting, so an escaped %26 or %3D stays part of the data.
            if (!TryDecode(pair[..equals], out var name, out rejection) || !TryDecode(pair[(equals + 1)..], out var value, out rejection))
            {
                return fields;
            }
            fields.Add(new(name, value));
        }
        return fields;
    }

    private static bool TryDecode(ReadOnlySpan<byte> encoded, out string text, out Rejection? rejection)
    {
        text = "";
        rejection = null;
        // Decoding never lengthens the text, so the encoded length is enough room.
        var bytes = new byte[encoded.Length];
        var length = 0;
        for (var i = 0; i < encoded.Length; i++)
        {
            var b = encoded[i];
            if (b == '+')
            {
                b = (byte)' ';
            }
            else if (b == '%')
            {
                if (i + 2 >= encoded.Length || !IsHex(encoded[i + 1]) || !IsHex(encoded[i + 2]))
                {
                    rejection = Rejection.BadRequest("a '%' in the form is not followed by two hexadecimal digits");
                    return false;
                }
                b = (byte)((HexValue(encoded[i + 1]) << 4) | HexValue(encoded[i + 2]));
                i += 2;
            }
            bytes[length++] = b;
        }
        // Checked only once all bytes are joined, because one character may span escapes: %C3%A9
        // is a single 'é'.
        if (!Utf8.IsValid(bytes.AsSpan(0, length)))
        {
            rejection = Rejection.BadRequest("the form is not valid UTF-8");
            return false;
        }
        text = StrictUtf8.GetString(bytes, 0, length);
        return true;
    }

    private static bool IsHex(byte b) => b is (>= (byte)'0' and <= (byte)'9') or (>= (byte)'a' and <= (byte)'f') or (>= (byte)'A' and <= (byte)'F');

    /// <summary>
    /// Needs a byte that passed IsHex; setting bit 0x20 lower-cases letters, so 'F' becomes 'f' and
    /// gives 15.
    /// </summary>
    private static int HexValue(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;
}
