/*
 * Turns command line arguments into one call on PackageBuilder, either a build or a rollback.
 * Options are first collected as name and value pairs, then the ones the chosen mode needs are
 * checked, and only then does the work start. The exit code is 0 for success or help, 1 when the
 * work fails with an expected exception, and 2 for bad usage.
 */
using GameHost.Packages.Building;
using GameHost.Packages.Files;

// Command line over the package builder:
//   PackageBuilder --content DIR --out DIR --version V --key FILE [--builtin DIR]
//   PackageBuilder --rollback V --out DIR --key FILE   (makes the built version V current again)
const string Usage = "usage: PackageBuilder --content DIR --out DIR --version V --key FILE [--builtin DIR]\n"
    + "       PackageBuilder --rollback V --out DIR --key FILE";

var values = new Dictionary<string, string>(StringComparer.Ordinal);
for (var i = 0; i < args.Length; i++)
{
    var name = args[i];
    if (name is "-h" or "--help")
    {
        Console.WriteLine(Usage);
        return 0;
    }
    if (name is not ("--content" or "--out" or "--version" or "--key" or "--builtin" or "--rollback") || i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"unknown or incomplete option: {name}");
        Console.Error.WriteLine(Usage);
        return 2;
    }
    // The increment steps over the value, so the loop resumes at the next option; a repeated
    // option keeps its last value.
    values[name] = args[++i];
}
var rollback = values.GetValueOrDefault("--rollback");
// The presence of --rollback alone picks the mode; --content, --version and --builtin are then
// still accepted but have no effect.
foreach (var required in rollback is null ? new[] { "--content", "--out", "--version", "--key" } : ["--out", "--key"])
{
    if (!values.ContainsKey(required))
    {
        Console.Error.WriteLine($"missing option: {required}");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}

try
{
    if (rollback is not null)
    {
        PackageBuilder.Rollback(values["--out"], rollback, values["--key"]);
        Console.WriteLine($"{rollback} is the current version again, published as a new release of every package");
        return 0;
    }
    var result = PackageBuilder.Build(new PackageBuildOptions
    {
        ContentDirectory = values["--content"],
        OutputDirectory = values["--out"],
        Version = values["--version"],
        KeyFile = values["--key"],
        BuiltinDirectory = values.GetValueOrDefault("--builtin"),
    });
    foreach (var package in result.Packages)
        Console.WriteLine($"{package.PackageName} {result.Version}: {package.Manifest.Files.Count} files, {package.WrittenFiles.Count} written");
    Console.WriteLine($"public key ({values["--key"]}{PackageSigningKey.PublicKeySuffix}): {result.PublicKey}");
    return 0;
}
catch (Exception e) when (e is PackageBuildException or PackageFileException or IOException or UnauthorizedAccessException)
{
    // Only the exception types in the filter become this short message; others pass through and
    // end the process as unhandled.
    Console.Error.WriteLine("package build failed: " + e.Message);
    return 1;
}
