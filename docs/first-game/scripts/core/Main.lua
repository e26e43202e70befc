-- The entry module "core.Main": the host calls the functions of the global table Main.
local cjson = require("cjson")

Main = {}

local fruit = {}
local clicks = 0

local function log(text) print("hello: " .. text) end

function Main.start()
    log("start")
end

-- Once per file of data/: its name without ".dat" and its bytes, in a format of the game's own
-- (this game writes JSON).
function Main.createTable(name, bytes)
    if name == "fruit" then fruit = cjson.decode(bytes) end
    log("table " .. name .. ", " .. #fruit .. " rows")
end

-- The tables are in: open the first panel, made from assets/ui/HelloPanel.json.
function Main.loading()
    PanelManager.Instance:CreatePanel("Hello", HelloPanel.open)
end

-- The panel's own table, named as the panel is.
HelloPanel = {}

local function find(panel, path) return panel.Transform:Find(path) end

local function write(panel, path, value) find(panel, path).SceneObject:GetComponent("Text").Value = value end

function HelloPanel.open(panel)
    -- The loading screen stays over everything until the game hides it.
    FirstLoadingPanel.Instance:SetActive(false)
    -- The panel's texts start empty: the game writes them.
    write(panel, "Title", "Hello")
    write(panel, "Fruit", string.format("%s x%d", fruit[1].name, fruit[1].count))
    write(panel, "Button/Label", "Click me")
    log("panel open, fruit " .. fruit[1].name)

    local title = find(panel, "Title")
    local button = find(panel, "Button").SceneObject:GetComponent("Button")
    -- the button's click plays assets/sound/hello_click.wav, then calls the function
    UIEventManager.Instance:SetUISound(button, "hello_click")
    UIEventManager.Instance:AddEventListener(button, function()
        clicks = clicks + 1
        log("clicked " .. clicks)
        -- the title grows and springs back: ease 27 is "back, out", which overshoots
        title.LocalScale = Vector3(0.6, 0.6, 1)
        TweenManager.DoScale(title, Vector3(1, 1, 1), 0.4, 27, nil, nil, function() log("tween done") end)
    end)
end
