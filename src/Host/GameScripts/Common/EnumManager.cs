namespace GameHost.Host;

/// Turns a distribution-channel name into its numeric channel id.
[ScriptBound]
public static class EnumManager
{
    // Names in ascending id order, as the lookup walks them.
    private static readonly (string Name, int Id)[] Channels =
        Enum.GetValues<PlatformConfig>().OrderBy(static v => (int)v).Select(static v => (v.ToString(), (int)v)).ToArray();

    /// The id of the channel named exactly <paramref name="value"/> (case-sensitive); 1 for any
    /// other name.
    public static int GetPlatformFromString(string? value)
    {
        foreach (var (name, id) in Channels)
            if (string.Equals(name, value, StringComparison.Ordinal)) return id;
        return 1;
    }
}
