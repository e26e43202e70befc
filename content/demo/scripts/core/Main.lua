-- Entry module of the demo game: the functions the host calls, and the network handler.
local cjson = require("cjson")

-- What the demo has seen so far; tests and the debugger read it.
Demo = {
    started = false,
    tables = {},
    tableCount = 0,
    loaded = false,
    frames = 0,
    lateFrames = 0,
    fixedSteps = 0,
    time = 0,
}

local Log = require("demo.Log")
local FirstScreen = require("demo.FirstScreen")
local Login = require("demo.Login")
local Battle = require("demo.Battle")

Main = {}
Network = {}
Game = {}

function Main.start()
    Demo.started = true
    Log.info("start")
end

function Main.createTable(name, bytes)
    local rows = cjson.decode(bytes)
    Demo.tables[name] = rows
    Demo.tableCount = Demo.tableCount + 1
    Log.info("table " .. name .. " (" .. #bytes .. " bytes)")
end

function Main.loading()
    Demo.loaded = true
    Log.info("loading done, " .. Demo.tableCount .. " tables")
    FirstScreen.open(Demo.tables.text or {})
    Login.begin()
end

function Main.update(dt, unscaledDt)
    Demo.frames = Demo.frames + 1
    Demo.time = Demo.time + dt
    -- B stages the small battle over the first screen, and B again leaves it
    if Demo.loaded and Input.GetKeyDown(KeyCode.B) then Battle.toggle() end
end

function Main.lateUpdate()
    Demo.lateFrames = Demo.lateFrames + 1
end

function Main.fixedUpdate(fixedDt)
    Demo.fixedSteps = Demo.fixedSteps + 1
end

-- Escape (and the window's close): out of the battle back to the first screen, else quit.
function Game.QuitGame()
    if Battle.active() then
        Battle.leave()
        return
    end
    Util.CallAndroid("exit", "")
end

function Network.OnSocket(id, json)
    Login.onEvent(id, json)
end
