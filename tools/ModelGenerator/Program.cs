using GameHost.ModelGenerator;

// Writes the demo's small models as glTF 2.0 binaries, and its sprite-sheet explosion beside them
// in the battle's assets:
//   dotnet run --project tools/ModelGenerator -- [OUT_DIR]   (default: content/demo/assets/models)
var outDir = args.Length > 0 ? args[0] : Path.Combine("content", "demo", "assets", "models");
Directory.CreateDirectory(outDir);
foreach (var (name, build) in Models.All)
{
    var path = Path.Combine(outDir, name + ".glb");
    build().SaveGLB(path);
    Console.WriteLine($"{path}: {new FileInfo(path).Length} bytes");
}

var sheet = Path.Combine(outDir, "..", "battle", SheetPng.Name + ".png");
Directory.CreateDirectory(Path.GetDirectoryName(sheet)!);
File.WriteAllBytes(sheet, SheetPng.Explosion());
Console.WriteLine($"{sheet}: {new FileInfo(sheet).Length} bytes");
