namespace GameHost.Benchmarks.RealProgram;

/// Memory over a long run of effects, in the program a user runs: a content folder whose scripts
/// make the demo's sprite-sheet explosion every 5 frames on an empty panel (unpaced), each
/// disposed by the callback its animator runs at its end (a callback that holds its effect, as
/// a game's do), run by <see cref="Soak"/>: every 2,000 frames the scripts write how many effects
/// were made and ended.
public static class EffectSoak
{
    private const string Main = $$"""
        -- Makes the demo's explosion every 5 frames, unpaced; its end disposes it.
        Main = {}
        Network = {}
        local frame, made, ended, parent = 0, 0, 0, nil
        {{Soak.RegistryFunction}}
        function Main.start() end
        function Main.createTable(name, bytes) end
        function Main.loading()
            Application.TargetFrameRate = 0
            PanelManager.Instance:CreatePanel("Soak", function(panel)
                FirstLoadingPanel.Instance:SetActive(false)
                parent = panel
            end)
        end
        function Main.update(dt, unscaledDt)
            if parent == nil then return end
            frame = frame + 1
            if frame % 2000 == 0 then
                collectgarbage()
                print(string.format("soak: %d %d %d %.0f %d", frame, made, ended, collectgarbage("count"), registry()))
            end
            if frame % 5 ~= 0 then return end
            EffectManager.Instance:CreateUIEffect("Explosion", parent, function(fx)
                made = made + 1
                fx:GetComponent("UVTexture").Material = Material(Shader.Find("UI/Default"))
                local animator = fx:GetComponent("UVTextureAnimator")
                Util.AddUVAnimatorCtrl(animator, function()
                    ended = ended + 1
                    EffectManager.Instance:DisposeEffect("Explosion", fx)
                end, nil)
                animator.Enabled = true
            end, nil)
        end
        function Main.lateUpdate() end
        function Main.fixedUpdate(dt) end
        function Network.OnSocket(id, json) end
        """;

    public static void Run(int frames) => Soak.Run("effect soak", Write, frames, "effects", "made", "ended");

    private static void Write(string dir)
    {
        var fx = Path.Combine(dir, "assets", "fx");
        Directory.CreateDirectory(fx);
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        Directory.CreateDirectory(Path.Combine(dir, "scripts", "core"));
        File.WriteAllText(Path.Combine(dir, "scripts", "core", "Main.lua"), Main);
        var demo = Path.Combine(AppContext.BaseDirectory, "content", "demo", "assets", "battle");
        foreach (var file in new[] { "Explosion.json", "explosion_sheet.png" }) File.Copy(Path.Combine(demo, file), Path.Combine(fx, file));
        File.WriteAllText(Path.Combine(fx, "SoakPanel.json"), """
            { "name": "SoakPanel", "layer": "UI",
              "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "sizeDelta": [0, 0], "anchoredPosition": [0, 0] } }
            """);
    }
}
