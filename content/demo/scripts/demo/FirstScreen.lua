-- The demo's first screen: a panel with the logo, a title and a status line.
local Log = require("demo.Log")

local FirstScreen = { texts = {} }

Demo = Demo or {}
Demo.screen = { open = false, status = "" }

local function statusObject()
    if FirstScreen.panel == nil then return nil end
    local t = FirstScreen.panel.Transform:Find("Status")
    return t and t.SceneObject
end

function FirstScreen.open(texts)
    FirstScreen.texts = texts
    Log.try("first screen", function()
        FirstScreen.panel = ResourceManager.Instance:GetPrefabInstance("FirstScreenPanel")
        Demo.screen.open = FirstScreen.panel ~= nil
    end)
    Log.info("first screen " .. (Demo.screen.open and "open" or "missing"))
    if Demo.screen.open then
        -- Our own screen takes the place of the host's loading screen.
        Log.try("loading screen", function() FirstLoadingPanel.Instance:SetActive(false) end)
    end
    -- The screen's click sound, played once the host has a sound service.
    Log.try("click sound", function()
        ResourceManager.Instance:LoadAudioAsync("demo_click", function(clip)
            Demo.screen.sound = clip ~= nil
            Log.info("click sound " .. (clip ~= nil and "loaded" or "missing"))
            if clip ~= nil and SoundManager ~= nil then
                Log.try("click sound", function() SoundManager.Instance:PlayEffectSound("demo_click") end)
            end
        end)
    end)
end

-- Shows the text of `key` (with `arg` in its %s) on the status line.
function FirstScreen.setStatus(key, arg)
    local text = FirstScreen.texts[key] or key
    if arg then text = string.format(text, arg) end
    Demo.screen.status = text
    Log.info("screen status: " .. text)
    local status = statusObject()
    if status ~= nil and FirstScreen.canWrite ~= false then
        FirstScreen.canWrite = Log.try("status text", function()
            status:GetComponent("Text").Value = text
        end)
    end
end

return FirstScreen
