using System.Globalization;

namespace GameHost.Host;

/// Checks a field that scripts may write at any time against the rule its value had to meet at
/// start: a new valid value becomes the last good one; an invalid one is refused with one error
/// line and the field gets the last good value back, so nothing downstream ever sees it.
internal static class LaterWrite
{
    public static void Check<T>(ref T field, ref T lastGood, Func<T, bool> valid, string owner, string name)
        where T : struct, IEquatable<T>, IFormattable
    {
        if (field.Equals(lastGood)) return;
        if (valid(field))
        {
            lastGood = field;
            return;
        }
        MyLog.LogError(string.Create(CultureInfo.InvariantCulture, $"{owner}: {name} {field} refused, keeping {lastGood}"));
        field = lastGood;
    }
}
