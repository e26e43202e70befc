namespace GameHost.Packages;

/// The three packages the game ships and the raw files two of them carry.
public static class PackageNames
{
    public const string DefaultPackage = "DefaultPackage";
    public const string DataPackage = "DataPackage";
    public const string ScriptPackage = "ScriptPackage";

    /// Raw file of <see cref="ScriptPackage"/>: a zip of the Lua sources.
    public const string ScriptsRawFile = "scripts";

    /// Raw file of <see cref="DataPackage"/>: a zip of the data tables.
    public const string BaseDataRawFile = "basedata";

    public static readonly IReadOnlyList<string> All = [DefaultPackage, DataPackage, ScriptPackage];
}
