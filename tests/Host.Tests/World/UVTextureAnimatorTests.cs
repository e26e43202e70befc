/*
 * Plays sheets of texture cells through host frames and reads the result from the material's scale
 * and offset. OnImage builds an animator whose grid is set before its first frame, and Run steps
 * the host and records each change of cell with its game time. Animators on one material share an
 * info record with a use count, found through FindMaterialInfo and dropped with its last user. The
 * later tests work through Lua, covering refused sizes, end callbacks and how long a control keeps
 * its callback alive.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Rendering;
using GameHost.Lua;

namespace GameHost.Host.Tests.World;

public sealed class UVTextureAnimatorTests : IDisposable
{
    private readonly HostFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// An animator on an interface image with a material of its own, not yet started.
    private (UVTextureAnimator Anim, Material Mat) OnImage(string name, int rows, int columns, bool loop, Material? shared = null)
    {
        var go = _fx.Scene.Create(name, rect: true);
        var img = go.AddComponent<UVTexture>();
        var mat = shared ?? new Material(Shader.Default);
        img.Material = mat;
        var anim = go.AddComponent<UVTextureAnimator>();
        anim.Rows = rows;
        anim.Columns = columns;
        anim.IsLoop = loop;
        return (anim, mat);
    }

    /// <summary>
    /// Steps the host up to the given number of frames and notes a cell only when the index
    /// changes, so a held cell shows as a time gap and not as a second entry. Negative indexes are
    /// skipped, and the run ends early once the animator is destroyed.
    /// </summary>
    private List<(int Frame, float Time)> Run(UVTextureAnimator anim, int frames)
    {
        var seen = new List<(int, float)>();
        var last = int.MinValue;
        for (var i = 0; i < frames && anim.IsAlive; i++)
        {
            _fx.Host.Step();
            // The step just made can destroy the animator, so it is checked again before its index
            // is read.
            if (anim.IsAlive && anim.Index != last && anim.Index >= 0) seen.Add((last = anim.Index, Engine.Timing.Time.GameTime));
        }
        return seen;
    }

    [Fact]
    public void A_one_shot_sheet_starts_at_the_second_row_wraps_round_and_destroys_its_object_at_the_end()
    {
        var (anim, mat) = OnImage("boom", 4, 4, loop: false);
        // Taken before the run, because the animator is gone by the time the object is checked.
        var go = anim.SceneObject;
        var seen = Run(anim, 60);
        // With 4 columns the second row begins at cell 4, so the pass is 4 to 15 and then 0 to 3,
        // which makes 16 cells.
        Assert.Equal([4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 0, 1, 2, 3], seen.Select(s => s.Frame));
        // The small allowance absorbs float rounding in the difference of two game times.
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i].Time - seen[i - 1].Time >= 0.05f - 1e-5f);
        Assert.Equal(new Vector2(0.25f, 0.25f), mat.MainTextureScale);
        // The last cell is 3, in column 3 of the top row: x is 3/4, and y is 1 - 1/4 because
        // offsets count from the bottom.
        Assert.Equal(new Vector2(0.75f, 0.75f), mat.MainTextureOffset);
        Assert.False(go.IsAlive);
        Assert.Null(UVTextureAnimator.FindMaterialInfo(mat));
    }

    [Fact]
    public void Cells_map_to_offsets_from_the_top_row_down_on_a_renderers_own_material()
    {
        var go = _fx.Scene.Create("sheet");
        var shared = new Material(Shader.Default);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var anim = go.AddComponent<UVTextureAnimator>();
        anim.Rows = 2;
        anim.Columns = 4;
        var offsets = new Dictionary<int, Vector2>();
        // Forty frames are about 1.33 s, enough for the 8 cells to come round more than once at a
        // little over 0.05 s each.
        for (var i = 0; i < 40; i++)
        {
            _fx.Host.Step();
            offsets[anim.Index] = renderer.Material!.MainTextureOffset;
        }
        // Cell 5 of 4 columns is row 1, column 1, so x is 1/4 and y is 1 - 2/2 = 0. Cell 2 is row
        // 0, column 2, which gives 2/4 and 1 - 1/2.
        Assert.Equal(new Vector2(0.25f, 0), offsets[5]);
        Assert.Equal(new Vector2(0.5f, 0.5f), offsets[2]);
        Assert.Equal(new Vector2(0.25f, 0.5f), renderer.Material!.MainTextureScale);
        // The animation moves the renderer's own copy, so other users of the shared material see
        // no change.
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
    }

    [Fact]
    public void A_loop_delay_holds_the_last_cell_before_the_next_pass_and_a_one_row_sheet_starts_at_frame_0()
    {
        var (anim, _) = OnImage("hold", 1, 2, loop: true);
        anim.loopDelay = 1;
        var seen = Run(anim, 100);
        // the first step holds (a one-row sheet starts past its end), then 0, 1, hold, 0, ...
        Assert.Equal([0, 1, 0, 1], seen.Select(s => s.Frame).Take(4));
        // The gap from cell 1 to the next cell 0 holds the one-second delay, and the margin above
        // it leaves room for the cell interval and whole frames.
        Assert.InRange(seen[2].Time - seen[1].Time, 1f, 1.15f);
    }

    [Fact]
    public void Animators_sharing_a_material_move_it_once_per_interval_and_release_it_together()
    {
        var shared = new Material(Shader.Default);
        var (a, _) = OnImage("a", 4, 4, loop: true, shared);
        var (b, _) = OnImage("b", 4, 4, loop: true, shared);
        _fx.Host.Step();
        // The record is looked up after a step because the animators register their material when
        // they start.
        var info = UVTextureAnimator.FindMaterialInfo(shared)!;
        Assert.Equal(2, info.useCount);
        var writes = 0;
        var last = shared.MainTextureOffset;
        for (var i = 0; i < 30; i++)
        {
            _fx.Host.Step();
            if (shared.MainTextureOffset != last) { writes++; last = shared.MainTextureOffset; }
        }
        // Thirty frames of 1/30 s are one second. An interval of 0.05 s needs two frames, so about
        // 15 changes are expected, and a count near 30 would mean the offset moves every frame.
        Assert.InRange(writes, 10, 16);
        // Immediate destruction lowers the use count within the call, so it can be checked without
        // another frame.
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Equal(1, info.useCount);
        Assert.Same(info, UVTextureAnimator.FindMaterialInfo(shared));
        EngineObject.DestroyImmediate(b.SceneObject);
        Assert.Null(UVTextureAnimator.FindMaterialInfo(shared));
        // The last release also clears the record's own reference, so a holder of the old record
        // doesn't keep the material.
        Assert.Null(info.material);
    }

    /// <summary>
    /// A 4 by 4 sheet has 16 cells: 17 % 16 is 1, and -17 % 16 is -1 because the C# remainder keeps
    /// the sign of the left side.
    /// </summary>
    [Theory]
    [InlineData(17, 1)]
    [InlineData(-17, -1)]
    public void The_offset_number_is_taken_modulo_the_cells(int offset, int expected)
    {
        var (anim, _) = OnImage("o", 4, 4, loop: true);
        anim.OffsetMat = offset;
        _fx.Host.Step();
        Assert.Equal(expected, anim.OffsetMat);
    }

    [Fact]
    public void An_empty_grid_a_default_material_or_nothing_to_drive_leaves_the_animator_still_with_an_error()
    {
        var (empty, _) = OnImage("empty", 0, 4, loop: true);
        var plain = _fx.Scene.Create("plain", rect: true);
        // No material is assigned to this image, which is the case the second animator must
        // report.
        plain.AddComponent<UVTexture>();
        var lost = plain.AddComponent<UVTextureAnimator>();
        var bare = _fx.Scene.Create("bare").AddComponent<UVTextureAnimator>();
        // Several frames run so that the counts of 1 below also show that an error is not repeated
        // each frame.
        _fx.Host.Step(5);
        Assert.True(empty.IsInvalid);
        Assert.True(lost.IsInvalid);
        Assert.False(lost.IsPlaying);
        Assert.True(bare.IsInvalid);
        Assert.Equal(1, _fx.Count("plain UVTextureAnimator 材质丢失 ~"));
        Assert.Equal(1, _fx.Count("UvTextureAnimator can't get renderer and image"));
        Assert.Equal(1, _fx.Count("empty UVTextureAnimator: the sheet needs at least one row and one column"));
    }

    [Fact]
    public void A_grid_a_script_empties_later_is_refused_with_one_line_and_the_last_good_size_kept()
    {
        using var lua = new LuaEnv();
        HostBindings.Register(lua);
        var (columns, cm) = OnImage("columns", 2, 4, loop: true);
        var (rows, rm) = OnImage("rows", 2, 4, loop: true);
        lua.SetGlobal("a", columns);
        lua.SetGlobal("b", rows);
        // The animators start with a valid grid first, so the zero reaches ones that are already
        // playing and have a size to keep.
        _fx.Host.Step(2);

        lua.DoString("a.Columns = 0 b.Rows = 0");
        _fx.Host.Step(10);
        lua.DoString("kept = { a.Columns, b.Rows }");

        // Lua integers arrive as long, hence the 4L and 2L.
        Assert.Equal(new object[] { 4L, 2L }, lua.DoString("return kept[1], kept[2]"));
        Assert.True(columns.IsPlaying && rows.IsPlaying);
        Assert.Equal(1, _fx.Count("columns UVTextureAnimator: Columns 0 refused, keeping 4"));
        Assert.Equal(1, _fx.Count("rows UVTextureAnimator: Rows 0 refused, keeping 2"));
        Assert.Equal(0, _fx.Log.Lines.Count(l => l.Level == Foundation.Logging.LogLevel.Error && !l.Text.Contains("refused", StringComparison.Ordinal)));
        // Dividing by an accepted zero would leave an infinite or NaN offset in the material.
        foreach (var m in new[] { cm, rm })
            Assert.True(float.IsFinite(m.MainTextureOffset.X) && float.IsFinite(m.MainTextureOffset.Y), m.MainTextureOffset.ToString());
    }

    [Fact]
    public void The_scripts_hear_the_end_through_a_control_with_or_without_their_table()
    {
        using var lua = new LuaEnv();
        HostBindings.Register(lua);
        var (withTable, _) = OnImage("t", 1, 2, loop: false);
        var (without, _) = OnImage("n", 1, 2, loop: false);
        lua.SetGlobal("a", withTable);
        lua.SetGlobal("b", without);
        // select("#", ...) counts the arguments, so a call with none is told apart from a call
        // that passes nil.
        lua.DoString("""
            ends = {}
            local t = { name = "fx" }
            Util.AddUVAnimatorCtrl(a, function(...) ends[#ends + 1] = select("#", ...) .. ":" .. (...).name end, t)
            Util.AddUVAnimatorCtrl(b, function(...) ends[#ends + 1] = "args " .. select("#", ...) end, nil)
            """);
        _fx.Host.Step(20);
        Assert.Equal(["1:fx", "args 0"], lua.GetGlobal<LuaTable>("ends")!.Pairs().Select(p => (string)p.Value!).ToArray());
        // a control took the end: the objects stay
        Assert.True(withTable.SceneObject.IsAlive);
    }

    [Fact]
    public void A_controls_callback_is_let_go_once_no_animator_has_the_control()
    {
        using var lua = new LuaEnv();
        HostBindings.Register(lua);
        var (ending, _) = OnImage("ending", 1, 2, loop: false);
        var (first, _) = OnImage("first", 1, 2, loop: true);
        var (second, _) = OnImage("second", 1, 2, loop: true);
        lua.SetGlobal("a", ending);
        lua.SetGlobal("b", first);
        lua.SetGlobal("c", second);
        // The table holds its values weakly, so a callback stays in it only while something else
        // refers to it. Each callback captures its scene object, and the globals are cleared at
        // the end so that the script itself keeps neither side alive.
        lua.DoString("""
            held = setmetatable({}, { __mode = "v" })
            -- the end callback disposes the effect it holds, as a game's does
            local fx = a.SceneObject
            held.ending = function() ended = true; SceneObject.Destroy(fx) end
            Util.AddUVAnimatorCtrl(a, held.ending, nil)
            -- one control on two animators
            local loops = b.SceneObject
            held.shared = function() print(loops.Name) end
            c:SetUVControl(BaseUVControl(b, held.shared, nil))
            a, b, c = nil, nil, nil
            """);
        _fx.Host.Step(20);
        Assert.True(lua.GetGlobal<bool>("ended"));
        Assert.False(ending.IsAlive);
        EngineObject.Destroy(first.SceneObject);
        _fx.Host.Step();
        // The second animator still has the shared control, so only the callback of the finished
        // one may be gone.
        Assert.Equal(["ending"], Gone(lua, "ending", "shared"));

        EngineObject.Destroy(second.SceneObject);
        _fx.Host.Step();
        Assert.Equal(["ending", "shared"], Gone(lua, "ending", "shared"));
    }

    /// Which of the scripts' weak table <c>held</c> are gone once both collectors have run.
    private static string[] Gone(LuaEnv lua, params string[] names)
    {
        // The .NET side is collected first, so that references to Lua values held by dead objects
        // can go before Lua looks for garbage. The second Lua pass can free what finalizers kept
        // through the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua.DoString("collectgarbage() collectgarbage()");
        var held = lua.GetGlobal<LuaTable>("held")!;
        return names.Where(n => held[n] is null).ToArray();
    }
}
