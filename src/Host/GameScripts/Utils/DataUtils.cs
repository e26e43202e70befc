using System.Collections;
using System.Runtime.InteropServices;
using System.Text;

namespace GameHost.Host;

/// Byte-array copying, text to bytes and back, and a query-string parser for the scripts.
[ScriptBound]
public static class DataUtils
{
    /// Copies <paramref name="count"/> bytes (overlapping ranges as if through a buffer);
    /// arguments out of range fail and copy nothing. A script's byte string crosses as a copy,
    /// so the filled <paramref name="copyTo"/> comes back to it as the call's result.
    public static void CopyBytes([Out] byte[] copyTo, int offsetTo, byte[] copyFrom, int offsetFrom, int count) =>
        Array.Copy(copyFrom, offsetFrom, copyTo, offsetTo, count);

    /// The text as UTF-8 bytes.
    public static byte[] StringToBytes(string str) => Encoding.UTF8.GetBytes(str);

    /// The text as UTF-8 bytes (the same as <c>StringToBytes</c>).
    public static byte[] StringToUTFBytes(string str) => Encoding.UTF8.GetBytes(str);

    /// The bytes as UTF-8 text, white space removed at both ends.
    public static string BytesToString(byte[] bytes) => Encoding.UTF8.GetString(bytes).Trim();

    /// The table of a query string: key to value per "&amp;"-piece with a "=", the first
    /// occurrence of a key winning; nothing is decoded. Absent for no text.
    public static Hashtable? HttpGetInfo(string? info)
    {
        if (string.IsNullOrEmpty(info)) return null;
        var table = new Hashtable();
        foreach (var piece in info.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length < 2 || table.ContainsKey(parts[0])) continue;
            table[parts[0]] = parts[1];
        }
        return table;
    }
}
