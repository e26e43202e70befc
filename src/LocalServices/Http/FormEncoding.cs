/*
 * Turns a query string or form body into pairs that keep their order and duplicates. Decode splits
 * the raw text first, then passes each name and value to Unescape, which gathers bytes and reads
 * them as UTF-8 at the end.
 */
using System.Text;

namespace GameHost.LocalServices.Http;

/// Decodes "a=1&b=x" (a query string or an application/x-www-form-urlencoded body) into ordered
/// name/value pairs: '+' is a space, %XX a UTF-8 byte.
public static class FormEncoding
{
    public static IReadOnlyList<KeyValuePair<string, string>> Decode(string text)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(text))
            return pairs;
        foreach (string part in text.Split('&'))
        {
            // Empty parts are dropped: "a=1&&b" gives a with "1" and b with "".
            if (part.Length == 0)
                continue;
            // The first '=' separates, so "a=b=c" is a with "b=c". Splitting before unescaping
            // keeps an escaped "%26" or "%3D" as data.
            int eq = part.IndexOf('=');
            string name = eq < 0 ? part : part[..eq];
            string value = eq < 0 ? "" : part[(eq + 1)..];
            pairs.Add(new(Unescape(name), Unescape(value)));
        }
        return pairs;
    }

    /// Percent-decoding with '+' as a space; malformed escapes are kept as they are.
    public static string Unescape(string text)
    {
        if (text.IndexOfAny(['%', '+']) < 0)
            return text;
        // Bytes are collected because one character can span several escapes: "%C3%A9" is a single
        // é.
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '+')
                bytes.Add((byte)' ');
            else if (c == '%' && i + 2 < text.Length && IsHex(text[i + 1]) && IsHex(text[i + 2]))
            {
                bytes.Add((byte)Convert.ToInt32(text.Substring(i + 1, 2), 16));
                i += 2;
            }
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // Encoded as a pair, since either half alone would become a replacement character.
                bytes.AddRange(Encoding.UTF8.GetBytes(text.Substring(i, 2)));
                i++;
            }
            else
                bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);
}
