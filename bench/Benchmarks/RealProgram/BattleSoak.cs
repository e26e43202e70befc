namespace GameHost.Benchmarks.RealProgram;

/// Memory over thousands of the demo's battles, in the program a user runs: the demo's own
/// content (its local services answering) with a driver added to its entry module that, unpaced
/// and at four times the game speed, stages the battle as B does, lets it play to its hit (the
/// bullet, the damage numbers, the world and interface effects and the sprite-sheet explosion,
/// whose callbacks hold their effects) until the explosion has ended, or two seconds of game time
/// at most, leaves it as B again does, and stages the next; run by <see cref="Soak"/>: every 100
/// battles (every 10 of the first 100) the scripts write how many were staged and left. After the
/// last it quits.
public static class BattleSoak
{
    private const string Driver = $$"""

        -- The battle soak's driver (added by the benchmark).
        {{Soak.RegistryFunction}}
        local soak = { frame = 0, staged = 0, left = 0, since = 0, on = false }
        local demoUpdate = Main.update
        function Main.update(dt, unscaledDt)
            demoUpdate(dt, unscaledDt)
            if not Demo.loaded then return end
            if soak.frame == 0 then
                Application.TargetFrameRate = 0
                Time.TimeScale = 4
            end
            soak.frame = soak.frame + 1
            if not Battle.active() then
                Battle.toggle()
                soak.staged = soak.staged + 1
                soak.since = Time.GameTime
            elseif Demo.battle.staged and (Demo.battle.sheet.ended or Time.GameTime - soak.since > 2) then
                Battle.toggle()
                soak.left = soak.left + 1
                if soak.left % 100 == 0 or (soak.left < 100 and soak.left % 10 == 0) then
                    collectgarbage()
                    collectgarbage()
                    print(string.format("soak: %d %d %d %.0f %d", soak.frame, soak.staged, soak.left, collectgarbage("count"), registry()))
                end
                if soak.left >= SOAK_BATTLES then os.exit(0) end
            end
        end
        """;

    public static void Run(int battles) =>
        Soak.Run("battle soak", dir => Write(dir, battles), int.MaxValue, "battles", "staged", "left");

    private static void Write(string dir, int battles)
    {
        Copy(Path.Combine(AppContext.BaseDirectory, "content", "demo"), dir);
        var main = Path.Combine(dir, "scripts", "core", "Main.lua");
        File.AppendAllText(main, Driver.Replace("SOAK_BATTLES", battles.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var sub in Directory.GetDirectories(from)) Copy(sub, Path.Combine(to, Path.GetFileName(sub)));
    }
}
