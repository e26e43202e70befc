/*
 * Exercises the file, digest, byte and folder helpers that scripts call, each test in a
 * ScriptWorld of its own. A test lays out files on disk from C#, runs a Lua snippet that leaves
 * its results in globals, then checks those globals, the log and the disk itself. Relative script
 * paths resolve inside the world's data folder, and w.Outside serves as the place scripts must not
 * reach. The last test also feeds a packed archive to LuaMgr, whose script table is static and has
 * to be emptied afterwards.
 */
using GameHost.Testing;
using GameHost.Lua;

namespace GameHost.Host.Tests.Lua;

/// The file, digest and byte toolboxes from real Lua, inside the data folder.
public sealed class FileToolboxScriptTests
{
    [Fact]
    public void Digests_sizes_and_bytes()
    {
        using var w = new ScriptWorld();
        File.WriteAllText(Path.Combine(w.Data, "a.bin"), "abc");
        // SetLength gives the size without writing content: 17 * 1048576 + 1 = 17825793 bytes.
        using (var big = File.Create(Path.Combine(w.Data, "big.bin"))) big.SetLength((17L << 20) + 1);
        File.SetAttributes(Path.Combine(w.Data, "a.bin"), FileAttributes.ReadOnly);
        w.Run("""
            seen = { Encrypt.BytesToString("\x0a\xff"), Encrypt.md5file("abc") }
            local digest, size = Encrypt.md5andSize("a.bin")
            seen[#seen + 1] = digest
            seen[#seen + 1] = size
            seen[#seen + 1] = select(2, Encrypt.md5andSize("missing.bin"))
            seen[#seen + 1] = Encrypt.fileSize("big.bin")
            seen[#seen + 1] = DataUtils.BytesToString(DataUtils.StringToUTFBytes("  空格 \n"))
            seen[#seen + 1] = DataUtils.StringToBytes("é")
            ok, err = pcall(Encrypt.fileSize, "../outside/x.bin")
            """);
        // md5file digests the string it is given, not a file of that name, so "abc" and a.bin,
        // which contains "abc", give the same digest. A missing file has size 0. fileSize answers
        // a Lua float, hence "17825793.0", while md5andSize answers the integer 3. The round trip
        // through UTF bytes drops the white space around the text.
        Assert.Equal(["0aff", "9098b617171e5464c43a69093fed6963", "9098b617171e5464c43a69093fed6963", "3", "0", "17825793.0", "空格", "é"], w.Strings("seen"));
        Assert.False(w.Get<bool>("ok"));
        Assert.True(File.GetAttributes(Path.Combine(w.Data, "a.bin")).HasFlag(FileAttributes.ReadOnly), "reading keeps the file read-only");
        // Two calls meet a bad path, the missing file and the one outside, but only one line with
        // this text is logged.
        Assert.Equal(1, w.Fixture.Count("> fail, error:"));
    }

    /// <summary>
    /// The first a wins over a=3, c has no "=" and is dropped, and d=4=5 keeps only the part
    /// between the first two equals signs. Further rows show that "+" and "%20" are not decoded,
    /// that k and K are different keys, and that an empty query gives nil.
    /// </summary>
    [Theory]
    [InlineData("a=1&b=2&a=3&c&d=4=5", "a=1,b=2,d=4")]
    [InlineData("x=", "x=")]
    [InlineData("k=a+b%20c&K=2", "K=2,k=a+b%20c")]
    [InlineData("", "nil")]
    public void Query_strings_become_tables_with_the_first_key_winning(string query, string expected)
    {
        using var w = new ScriptWorld();
        // The doubled dollar sign makes {{query}} the interpolation, so Lua's single braces stay
        // literal. The pairs are sorted because Lua's pairs() promises no order.
        var result = w.Run($$"""
            local t = DataUtils.HttpGetInfo("{{query}}")
            if t == nil then return "nil" end
            local keys = {}
            for k, v in pairs(t) do keys[#keys + 1] = k .. "=" .. v end
            table.sort(keys)
            return table.concat(keys, ",")
            """)[0];
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Folder_scans_filter_by_extension_and_list_a_folder_before_its_sub_folders()
    {
        using var w = new ScriptWorld();
        Directory.CreateDirectory(Path.Combine(w.Data, "src", "sub"));
        foreach (var f in new[] { "src/b.lua", "src/a.LUA", "src/notes.txt", "src/sub/c.lua" })
            File.WriteAllText(Path.Combine(w.Data, f), "");
        // The helper list() copies a result by index from 1 to its length, so the order in which
        // the toolbox lists files is part of what is checked.
        w.Run("""
            local function list(l) local t = {} for i = 1, #l do t[i] = l[i] end return table.concat(t, " ") end
            lua = list(GameUtility.GetSpecifyFilesInFolder("src", { ".lua" }))
            other = list(GameUtility.GetSpecifyFilesInFolder("src", { ".lua" }, true))
            pattern = list(GameUtility.GetSpecifyFilesInFolder("src", "*.txt"))
            dirs = list(GameUtility.GetAllDirsInFolder("src"))
            files = list(IO.Recursive("src", "*.lua", {}))
            none = GameUtility.GetAllFilesInFolder("") == nil
            ext = GameUtility.GetFileExtension("Dir/File.LUA")
            asset = GameUtility.FullPathToAssetPath(DATA .. "/ui/" .. DATA .. ".png")
            other_asset = GameUtility.FullPathToAssetPath("/elsewhere/x.png")
            sibling_asset = GameUtility.FullPathToAssetPath(DATA .. "2/x.png")
            folder_asset = GameUtility.FullPathToAssetPath(DATA)
            """);
        // The extension list ignores case, so ".lua" takes a.LUA too, and the files of src come
        // before those of src/sub.
        Assert.Equal("src/a.LUA src/b.lua src/sub/c.lua", w.Get<string>("lua"));
        // The third argument turns the filter round: everything except the listed extensions.
        Assert.Equal("src/notes.txt", w.Get<string>("other"));
        Assert.Equal("src/notes.txt", w.Get<string>("pattern"));
        Assert.Equal("src/sub", w.Get<string>("dirs"));
        // Unlike the extension list, the "*.lua" wildcard leaves a.LUA out.
        Assert.Equal("src/b.lua src/sub/c.lua", w.Get<string>("files"));
        Assert.True(w.Get<bool>("none"));
        Assert.Equal(".lua", w.Get<string>("ext"));
        // Only the leading data folder becomes "Assets"; the same text further along the path is
        // kept.
        Assert.Equal("Assets/ui/" + w.Data + ".png", w.Get<string>("asset"));
        Assert.Null(w.Get<string>("other_asset"));
        // The sibling folder's path starts with the same characters as the data folder, so a plain
        // prefix test would wrongly accept it. The match has to end at a folder boundary.
        Assert.Null(w.Get<string>("sibling_asset"));
        Assert.Equal("Assets", w.Get<string>("folder_asset"));
    }

    [Fact]
    public void The_safe_family_answers_results_and_logs_failures_with_their_texts()
    {
        using var w = new ScriptWorld();
        // Reads expected to give nil are compared with nil inside the table, because a nil entry
        // would leave a hole and make the table's length unreliable.
        w.Run("""
            seen = {
              GameUtility.SafeWriteAllText("saves/slot.txt", "进度 3"),
              GameUtility.SafeReadAllText("saves/slot.txt"),
              GameUtility.SafeWriteAllLines("saves/lines.txt", { "a", "b" }),
              #GameUtility.SafeReadAllLines("saves/lines.txt"),
              GameUtility.SafeWriteAllBytes("saves/raw.bin", "\0\1"),
              #GameUtility.SafeReadAllBytes("saves/raw.bin"),
              GameUtility.SafeCopyFile("saves/slot.txt", "backup/slot.txt"),
              GameUtility.SafeCopyFile("saves/missing.txt", "backup/x.txt"),
              GameUtility.SafeRenameFile("saves/missing.txt", "saves/y.txt"),
              GameUtility.SafeRenameFile("backup/slot.txt", "backup/slot2.txt"),
              GameUtility.SafeRenameFile("backup/slot2.txt", "saves/slot.txt"),
              GameUtility.SafeReadAllText("saves/none.txt") == nil,
              GameUtility.SafeDeleteFile("saves/raw.bin"),
              GameUtility.SafeDeleteDir(""), GameUtility.SafeClearDir(""), GameUtility.SafeWriteAllText("", "x"),
              GameUtility.SafeReadAllText("../outside/x.txt") == nil,
              GameUtility.SafeClearDir("backup"),
            }
            """);
        // The values follow the order of the calls above. Copying or renaming a missing file gives
        // false, and so does renaming onto slot.txt, which exists. An empty path counts as success
        // for deleting and clearing a folder but as failure for writing.
        Assert.Equal(
            ["true", "进度 3", "true", "2", "true", "2", "true", "false", "false", "true", "false", "true", "true", "true", "true", "false", "true", "true"],
            w.Strings("seen"));
        var log = w.Fixture.Log.Texts.ToArray();
        // Missing sources and empty paths fail without a log line. Only the rename onto an
        // existing file and the read outside the folders are logged.
        Assert.Equal(2, log.Length);
        Assert.StartsWith("SafeRenameFile failed! path = backup/slot2.txt with err: ", log[0]);
        Assert.Equal("SafeReadAllText failed! path = ../outside/x.txt with err = path \"../outside/x.txt\" is outside the data, content and built-in folders", log[1]);
        // Clearing empties the folder but keeps it; listing a folder that is gone would throw.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(w.Data, "backup")));
        Assert.False(File.Exists(Path.Combine(w.Data, "saves", "raw.bin")));
    }

    [Fact]
    public void The_toolboxes_stay_in_the_folders_set_up_when_the_interpreter_started()
    {
        using var w = new ScriptWorld();
        File.WriteAllText(Path.Combine(w.Outside, "x.txt"), "outside");
        // the setting moved on the host's side once the interpreter runs: the sandbox stays
        GameHost.Engine.Platform.Application.PersistentDataPath = Path.GetDirectoryName(w.Data)!;
        // After the move, "outside/x.txt" would name the existing file if paths followed the new
        // setting, so a nil result proves that they still resolve against the old data folder.
        // GetAllFilesInFolder raises an error on a path outside, while the Safe functions answer
        // nil or false.
        w.Run("""
            seen = {
              GameUtility.SafeReadAllText("outside/x.txt") == nil,
              (pcall(GameUtility.GetAllFilesInFolder, OUT)),
              GameUtility.SafeWriteAllText(OUT .. "/made.txt", "x"),
              GameUtility.SafeWriteAllText("inside.txt", "in"),
            }
            """);
        Assert.Equal(["true", "false", "false", "true"], w.Strings("seen"));
        // Only the file made by the test is there, so the refused write left no made.txt behind.
        Assert.Equal(["x.txt"], Directory.GetFiles(w.Outside).Select(Path.GetFileName));
        Assert.True(File.Exists(Path.Combine(w.Data, "inside.txt")));
    }

    [Fact]
    public void Folders_are_made_emptied_and_copied_tree_by_tree()
    {
        using var w = new ScriptWorld();
        Directory.CreateDirectory(Path.Combine(w.Data, "src", "sub"));
        File.WriteAllText(Path.Combine(w.Data, "src", "a.dat"), "a");
        File.WriteAllText(Path.Combine(w.Data, "src", "skip.txt"), "t");
        File.WriteAllText(Path.Combine(w.Data, "src", "sub", "b.dat"), "b");
        // The order matters: both copies need the content of src, which IO.CreateDirectory with
        // true then empties. The second copy meets a filled target and raises an error.
        w.Run("""
            GameUtility.CopyFiles("src", "copy", "*.dat")
            again, err = pcall(GameUtility.CopyFiles, "src", "copy", "*.dat")
            IO.CreateDirectory("src", true)
            GameUtility.CheckFileAndCreateDirWhenNeeded("deep/er/file.txt")
            GameUtility.CheckDirAndCreateWhenNeeded("other")
            sys = GameUtility.FormatToSysFilePath("a/b/c")
            """);
        Assert.Equal("a", File.ReadAllText(Path.Combine(w.Data, "copy", "a.dat")));
        Assert.Equal("b", File.ReadAllText(Path.Combine(w.Data, "copy", "sub", "b.dat")));
        Assert.False(File.Exists(Path.Combine(w.Data, "copy", "skip.txt")));
        Assert.False(w.Get<bool>("again"));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(w.Data, "src")));
        // Only the parent folders of the given file path are asked for; the file itself is not
        // checked.
        Assert.True(Directory.Exists(Path.Combine(w.Data, "deep", "er")));
        Assert.True(Directory.Exists(Path.Combine(w.Data, "other")));
        // The result has backslashes whatever separator the running system uses.
        Assert.Equal("a\\b\\c", w.Get<string>("sys"));
    }

    [LinkFact]
    public void Deletes_remove_links_as_links_and_copies_keep_what_they_copy_onto()
    {
        using var w = new ScriptWorld();
        File.WriteAllText(Path.Combine(w.Outside, "keep.txt"), "outside");
        Directory.CreateDirectory(Path.Combine(w.Data, "cache"));
        // One link lies inside the tree to be deleted, the other is itself the folder to be
        // deleted. Both lead to the folder holding keep.txt, which would be lost if a delete
        // followed them.
        Directory.CreateSymbolicLink(Path.Combine(w.Data, "cache", "ext"), w.Outside);
        Directory.CreateSymbolicLink(Path.Combine(w.Data, "linked"), w.Outside);
        File.WriteAllText(Path.Combine(w.Data, "same.txt"), "same");
        // "./same.txt" is the source itself under another spelling, and a copy that truncated its
        // target first would lose the content. The last path climbs out step by step: linked2/..
        // is the data folder, the next .. its parent, and from there it enters outside.
        w.Run("""
            cleared = GameUtility.SafeDeleteDir("cache")
            GameUtility.DeleteDirectory("linked")
            IO.CopyFileTo("same.txt", "./same.txt")
            IO.CreateDirectory("made/deep", false)
            ok, err = pcall(IO.CopyFileTo, "same.txt", "linked2/../../outside/copy.txt")
            """);
        Assert.True(w.Get<bool>("cleared"));
        Assert.False(Directory.Exists(Path.Combine(w.Data, "cache")));
        Assert.False(Path.Exists(Path.Combine(w.Data, "linked")));
        Assert.Equal("outside", File.ReadAllText(Path.Combine(w.Outside, "keep.txt")));
        Assert.Equal("same", File.ReadAllText(Path.Combine(w.Data, "same.txt")));
        Assert.True(Directory.Exists(Path.Combine(w.Data, "made", "deep")));
        Assert.False(w.Get<bool>("ok"));
        Assert.Contains("is outside the data folder", w.Get<string>("err"));
        Assert.False(File.Exists(Path.Combine(w.Outside, "copy.txt")));
    }

    [Fact]
    public void The_packer_writes_an_archive_the_Lua_host_runs_and_refuses_overlapping_folders()
    {
        using var w = new ScriptWorld();
        Directory.CreateDirectory(Path.Combine(w.Data, "lua", "core"));
        Directory.CreateDirectory(Path.Combine(w.Data, "lua", "ui"));
        // The start function requires a second module, so running it later proves that both files
        // can be loaded from the archive.
        File.WriteAllText(Path.Combine(w.Data, "lua", "core", "Main.lua"), "Main = { start = function() started = require('ui.Login') end }");
        File.WriteAllText(Path.Combine(w.Data, "lua", "ui", "Login.lua"), "return 'login'");
        File.WriteAllText(Path.Combine(w.Data, "lua", "readme.txt"), "not packed");
        // The second call would write its output inside the tree being packed and is refused; the
        // third names a source folder that does not exist. Both answer false instead of raising.
        w.Run("""
            packed = GameUtility.CopyLuaBytesToTarget("lua", "out")
            overlap = GameUtility.CopyLuaBytesToTarget("lua", "lua/out")
            missing = GameUtility.CopyLuaBytesToTarget("nothing", "out2")
            """);
        Assert.True(w.Get<bool>("packed"));
        Assert.False(w.Get<bool>("overlap"));
        Assert.False(w.Get<bool>("missing"));
        Assert.Contains(w.Fixture.Log.Texts, t => t.Contains("overlaps the source", StringComparison.Ordinal));
        Assert.Equal(["scripts.bin"], Directory.GetFiles(Path.Combine(w.Data, "out")).Select(Path.GetFileName));

        var entries = LuaMgr.ReadArchive(File.ReadAllBytes(Path.Combine(w.Data, "out", "scripts.bin")));
        // Keys are lower-cased paths relative to the packed folder, so core/Main.lua becomes
        // "core/main.lua". The text file is left out.
        Assert.Equal(["core/main.lua", "ui/login.lua"], entries.Select(e => e.Key));
        try
        {
            LuaMgr.ReplaceScripts(File.ReadAllBytes(Path.Combine(w.Data, "out", "scripts.bin")));
            using var lua = new LuaEnv();
            // CustomLoader takes the module name by reference, so the lambda's own parameter
            // serves as the variable it needs. The scripts ask for core.Main and ui.Login with
            // capitals and still find the lower-case keys.
            lua.AddLoader(name => LuaMgr.CustomLoader(ref name));
            lua.DoString("require('core.Main') Main.start()");
            Assert.Equal("login", lua.GetGlobal<string>("started"));
        }
        finally
        {
            // The script table is static, so it is emptied even after a failed assertion;
            // otherwise later tests would find these modules.
            LuaMgr.LuaScriptsBuff.Clear();
        }
    }
}
