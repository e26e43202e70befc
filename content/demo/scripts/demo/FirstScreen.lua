-- The demo's first screen: a panel with the logo, a title, a button that plays the click
-- sound, a name field, a card that can be dragged onto a slot, an echo line and a status line;
-- a round avatar with a light for the connection, and a tutorial that darkens all but the button
-- until it is first clicked.
local Log = require("demo.Log")

local FirstScreen = { texts = {}, clicks = 0 }

Demo = Demo or {}
Demo.screen = { open = false, status = "", clicks = 0, name = "", dropped = false, tweened = false, tutorial = false, connection = "offline" }

-- The panel's own table: the panel manager calls it when the panel goes.
FirstScreenPanel = {
    OnDestroy = function() Demo.screen.open = false end,
}

local function text(key, arg)
    local t = FirstScreen.texts[key] or key
    if arg ~= nil then t = string.format(t, arg) end
    return t
end

local function child(path)
    if FirstScreen.panel == nil then return nil end
    local t = FirstScreen.panel.Transform:Find(path)
    return t and t.SceneObject
end

local function write(path, value)
    local obj = child(path)
    if obj ~= nil then obj:GetComponent("Text").Value = value end
end

local function echo(value)
    Demo.screen.echo = value
    Log.try("echo", write, "Echo", value)
end

function FirstScreen.open(texts)
    FirstScreen.texts = texts
    Log.try("first screen", function()
        PanelManager.Instance:CreatePanel("FirstScreen", FirstScreen.onOpen)
    end)
    -- The button's click sound, loaded while the panel is made.
    Log.try("click sound", function()
        ResourceManager.Instance:LoadAudioAsync("demo_click", function(clip)
            Demo.screen.sound = clip ~= nil
            Log.info("click sound " .. (clip ~= nil and "loaded" or "missing"))
        end)
    end)
end

function FirstScreen.onOpen(panel)
    FirstScreen.panel = panel
    Demo.screen.open = true
    Log.info("first screen open")
    -- Our own screen takes the place of the host's loading screen.
    Log.try("loading screen", function() FirstLoadingPanel.Instance:SetActive(false) end)
    -- The panel's texts start empty: the scripts fill them.
    Log.try("texts", function()
        write("Title", text("title"))
        write("Subtitle", text("subtitle"))
        write("ClickButton/Label", text("button"))
        write("NameInput/Placeholder", text("name_hint"))
        write("Card/Label", text("card"))
        write("Slot/Label", text("slot"))
        write("Status", Demo.screen.status)
    end)
    Log.try("connection", FirstScreen.setConnection, Demo.screen.connection)
    Log.try("tutorial", FirstScreen.tutorial)
    Log.try("listeners", FirstScreen.listen)
    Log.try("drag", FirstScreen.drag)
    Log.try("entry tween", FirstScreen.enter)
    Log.try("music", function() SoundManager.Instance:PlayBackSound("demo_theme") end)
end

function FirstScreen.listen()
    local events = UIEventManager.Instance
    local button = child("ClickButton"):GetComponent("Button")
    events:SetUISound(button, "demo_click")
    events:AddEventListener(button, function()
        Demo.screen.clicks = Demo.screen.clicks + 1
        Log.info("button clicked " .. Demo.screen.clicks)
        FirstScreen.endTutorial()
        echo(text("clicked", Demo.screen.clicks))
    end)
    local input = child("NameInput"):GetComponent("InputField")
    events:AddInputListener(input, function(field, value)
        Demo.screen.name = value
        echo(text("greeting", value))
    end)
end

function FirstScreen.drag()
    local card = Util.AddComponent(child("Card"), "DragBehaviour")
    card.luat = {
        EndDrag = function() Log.info("card dropped nowhere") end,
    }
    card.isOpen = 1
    local slot = Util.AddComponent(child("Slot"), "DragBehaviour")
    slot.luat = {
        AcceptDrag = function(own, dragged)
            Demo.screen.dropped = true
            Log.info("card dropped on the slot")
            echo(text("dropped"))
        end,
    }
end

-- The title slides down into place as the screen opens.
function FirstScreen.enter()
    local title = child("Title").Transform
    local y = title.AnchoredPosition.Y
    title.AnchoredPosition = Vector2(title.AnchoredPosition.X, y + 120)
    TweenManager.DoMoveAnchorPosY(title, y, 0.6, 6, nil, nil, function()
        Demo.screen.tweened = true
        Log.info("entry tween done")
    end)
end

-- The tutorial's first step: everything but the button is darkened, and only the button takes taps.
function FirstScreen.tutorial()
    local button = child("ClickButton").Transform
    Util.SetMaskFilterForObj(child("Tutorial"), button, 12, 12, 1, false)
    Demo.screen.tutorial = true
    Log.info("tutorial shown")
end

function FirstScreen.endTutorial()
    if not Demo.screen.tutorial then return end
    Demo.screen.tutorial = false
    child("Tutorial"):SetActive(false)
    Log.info("tutorial done")
end

-- Lights the avatar's connection light: "offline" or "online".
function FirstScreen.setConnection(state)
    Demo.screen.connection = state
    local light = child("Avatar/Connection")
    if light ~= nil then light:GetComponent("CustomImage").state = state end
end

-- Shows the text of `key` (with `arg` in its %s) on the status line.
function FirstScreen.setStatus(key, arg)
    local value = text(key, arg)
    Demo.screen.status = value
    Log.info("screen status: " .. value)
    if FirstScreen.panel ~= nil and FirstScreen.canWrite ~= false then
        FirstScreen.canWrite = Log.try("status text", write, "Status", value)
    end
end

return FirstScreen
