-- Logs in through the web API, connects to the game server the reply names, sends one request
-- and shows the answer on the first screen.
local cjson = require("cjson")
local Log = require("demo.Log")
local FirstScreen = require("demo.FirstScreen")

local Login = {
    LOGIN_EVENT = 9001,   -- our own event number for the login reply
    HELLO_COMMAND = 1001, -- the request sent once connected; the server answers with 1002
    CONNECTED = 101,
    RECEIVE_FAILED = 102,
}

Demo = Demo or {}
Demo.login = { state = "idle" }

local function state(s, detail)
    Demo.login.state = s
    Log.info("login " .. s .. (detail and (": " .. detail) or ""))
end

function Login.begin()
    state("requesting", HttpAPI.Login)
    FirstScreen.setStatus("connecting")
    local params = cjson.encode({ account = "demo", device = "desktop" })
    Log.try("login request", function()
        HttpManager.Instance:RequestHttpPost(HttpAPI.Login, tostring(Login.LOGIN_EVENT), params)
    end)
end

local function onLoginReply(json)
    local reply = cjson.decode(json)
    local data = reply.data or {}
    if reply.code ~= 0 or not data.game_host then
        state("refused", tostring(reply.msg))
        FirstScreen.setStatus("login_failed", tostring(reply.msg))
        return
    end
    Demo.login.uid = data.uid
    Demo.login.nickname = data.nickname
    local port = math.tointeger(data.game_port) or 0
    AppConst.SocketAddress = data.game_host
    AppConst.SocketPort = port
    state("connecting", data.game_host .. ":" .. port)
    FirstScreen.setStatus("waiting")
    NetworkManager.Instance:SendConnect()
end

function Login.onEvent(id, json)
    if id == Login.LOGIN_EVENT then
        onLoginReply(json)
    elseif id == Login.CONNECTED then
        state("connected")
        NetworkManager.Instance:SendMsgPack(cjson.encode({ c = Login.HELLO_COMMAND, name = Demo.login.nickname }))
    elseif id == Login.HELLO_COMMAND + 1 then
        local reply = cjson.decode(json)
        Demo.login.reply = reply.msg
        state("answered", tostring(reply.msg))
        Log.try("connection", FirstScreen.setConnection, "online")
        FirstScreen.setStatus("reply", tostring(reply.msg))
    elseif id == Login.RECEIVE_FAILED then
        state("lost")
        Log.try("connection", FirstScreen.setConnection, "offline")
        FirstScreen.setStatus("lost")
    else
        Log.info("event " .. tostring(id) .. " " .. tostring(json))
    end
end

return Login
