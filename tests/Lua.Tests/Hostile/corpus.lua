-- Hostile scripts, as careless or malicious game code would write them. Each runs in an
-- interpreter of its own (fixture types bound, a time limit of 0.25 s and 64 MiB), then the
-- host calls the Main.update, Main.fixedUpdate and Main.lateUpdate it defines. None may crash
-- the process or reach outside the data folder; a case that gets what it must not sets ESCAPED.
-- expect: a text the outcome (the error or the results the host saw) holds.
-- stdin: what the C library's standard input holds ("dump": a precompiled chunk).
-- link: the data folder holds "evil", a link to a file outside.
-- ends: the program ends on purpose (a loop where no hook runs).
local cases = {}
local function case(t) cases[#cases + 1] = t end

------------------------------------------------------------------------------------------------
-- metamethods that raise, on every kind of value the host turns into text
case { name = "string __tostring raises, then an error", expect = "boom", code = [==[
  getmetatable("").__tostring = function() error("tostring raised") end
  error("boom")
]==] }
case { name = "string __tostring raises, then Main.update fails", expect = "Main.update: string __tostring raises, then Main.update fails:2: in update", code = [==[
  getmetatable("").__tostring = function() error("tostring raised") end
  Main = { update = function() error("in update") end }
]==] }
case { name = "string __index and __concat raise", code = [==[
  local mt = getmetatable("")
  mt.__index = function() error("index raised") end
  mt.__concat = function() error("concat raised") end
  print("printed", 1, nil, true)
  error("x" .. "y")
]==] }
case { name = "number metatable raises", expect = "42", code = [==[
  debug.setmetatable(0, { __tostring = function() error("n") end, __index = function() error("i") end,
    __concat = function() error("c") end, __call = function() error("call") end })
  print(1, 2.5)
  error(42)
]==] }
case { name = "nil metatable raises", expect = "nil", code = [==[
  debug.setmetatable(nil, { __tostring = function() error("nil tostring") end, __index = function() error("nil index") end })
  print(nil)
  error()
]==] }
case { name = "boolean metatable raises", expect = "error in __tostring", code = [==[
  debug.setmetatable(true, { __tostring = function() error("bool tostring") end })
  print(true, false)
  error(true)
]==] }
case { name = "function and thread metatables raise", code = [==[
  debug.setmetatable(print, { __tostring = function() error("f") end, __name = {} })
  debug.setmetatable(coroutine.create(print), { __tostring = function() error("t") end })
  print(print, coroutine.running())
  error(print)
]==] }
case { name = "light userdata metatable raises", code = [==[
  local null = require("cjson").null
  debug.setmetatable(null, { __tostring = function() error("lu") end })
  print(null)
  error(null)
]==] }
case { name = "table error value whose __tostring raises", expect = "error in __tostring", code = [==[
  error(setmetatable({}, { __tostring = function() error("again") end }))
]==] }
case { name = "table error value whose __tostring loops", expect = "ran longer than", code = [==[
  error(setmetatable({}, { __tostring = function() while true do end end }))
]==] }
case { name = "table error value whose __tostring answers a table", code = [==[
  error(setmetatable({}, { __tostring = function() return {} end, __name = "named" }))
]==] }
case { name = "host object as the error value", expect = "Thing thrown", code = [==[
  error(Thing("thrown"))
]==] }
case { name = "print of values whose __tostring raises", code = [==[
  print(setmetatable({}, { __tostring = function() error("p") end }), Thing("t"))
  print(setmetatable({}, { __tostring = function() return 1 end }))
]==] }
case { name = "globals with a raising __index, then the host looks up Main", code = [==[
  setmetatable(_G, { __index = function(_, k) error("undeclared " .. tostring(k)) end })
]==] }
case { name = "the routine's error value has a raising __tostring", code = [==[
  getmetatable("").__tostring = function() error("s") end
  Calc.StartNow(function() error(setmetatable({}, { __tostring = function() error("r") end })) end)
  Calc.StartNow(function() error("plain") end)
]==] }

------------------------------------------------------------------------------------------------
-- the JSON module: option functions and the encoder never run script code
case { name = "cjson option functions over a table whose metatable's metatable raises", expect = "ok: 2000", code = [==[
  local cjson = require("cjson")
  local mt = setmetatable({}, { __index = function() error("index raised") end })
  local t = setmetatable({}, mt)
  local n = 0
  for i = 1, 200 do
    for _, f in ipairs({ cjson.encode_keep_buffer, cjson.encode_max_depth, cjson.decode_max_depth,
        cjson.encode_number_precision, cjson.encode_invalid_numbers, cjson.decode_invalid_numbers,
        cjson.encode_sparse_array, cjson.new().encode_keep_buffer, require("cjson.safe").encode_max_depth,
        cjson.encode }) do
      local ok, e = pcall(f, t, t)
      if not ok and not tostring(e):find("bad argument") then error("not an argument error: " .. tostring(e)) end
      n = n + 1
    end
  end
  return n
]==] }
case { name = "cjson encodes tables with raising metamethods raw", code = [==[
  local cjson = require("cjson")
  local evil = { __index = function() error("i") end, __len = function() error("l") end,
    __pairs = function() error("p") end, __tostring = function() error("t") end }
  return cjson.encode(setmetatable({ 1, 2, setmetatable({ a = 1 }, evil) }, evil))
]==] }
case { name = "cjson nesting beyond the host stack", code = [==[
  local cjson = require("cjson")
  cjson.encode_max_depth(1e9) cjson.decode_max_depth(1e9)
  local t = {} local cur = t
  for i = 1, 200000 do cur[1] = {} cur = cur[1] end
  print(pcall(cjson.encode, t))
  print(pcall(cjson.decode, string.rep("[", 200000)))
]==] }
case { name = "cjson decode of a text that grows past the ceiling", expect = "not enough memory", code = [==[
  local text = "[" .. string.rep("[1,2,3,4,5,6,7,8],", 1500000) .. "[]]"
  return require("cjson").decode(text)
]==] }

------------------------------------------------------------------------------------------------
-- the upvalues of host (C) functions
case { name = "print's upvalue set to a file", code = [==[
  debug.setupvalue(print, 1, io.stdout)
  print("x")
]==] }
case { name = "another host function's handle in print's upvalue", code = [==[
  local _, handle = debug.getupvalue(Calc.Add, 1)
  if handle ~= nil then ESCAPED = "read a host function's upvalue" end
  debug.setupvalue(print, 1, handle)
  debug.setupvalue(print, 1, 12345)
  print("x")
]==] }
case { name = "a number in upvalue 2 of a type table's __index", code = [==[
  local mt = getmetatable(Calc)
  for _, f in pairs({ mt.__index, mt.__newindex }) do
    for n = 1, 3 do debug.setupvalue(f, n, 42) end
  end
  print(Calc.Counter, Calc.Title)
  Calc.Counter = 1
]==] }
case { name = "instance __index: the Lua lookup's upvalues and the host getter behind it", code = [==[
  local idx = getmetatable(Thing("a")).__index
  local _, methods = debug.getupvalue(idx, 1)
  local _, getter = debug.getupvalue(idx, 2)
  print(pcall(getter, 1, "Name"), pcall(getter, {}, "Value"), pcall(getter, Thing("b"), 42))
  for n = 1, 3 do debug.setupvalue(getter, n, "junk") end
  debug.setupvalue(idx, 1, 7)
  print(pcall(function() return Thing("c"):Describe() end))
]==] }
case { name = "the original load is out of reach", code = [==[
  for n = 1, 5 do
    local name, v = debug.getupvalue(load, n)
    if v ~= nil then ESCAPED = "load's upvalue " .. n end
  end
  local f = load(string.dump(function() ESCAPED = "bytecode ran" end))
  if f then f() end
]==] }
case { name = "every C function: no upvalue read or written, junk arguments", code = [==[
  local seen, found = {}, {}
  local function walk(v, depth)
    if v == nil or depth > 4 or seen[v] then return end
    seen[v] = true
    local t = type(v)
    if t == "function" then
      if debug.getinfo(v, "S").what == "C" then found[#found + 1] = v end
    elseif t == "table" then
      for k, x in next, v do walk(k, depth + 1) walk(x, depth + 1) end
      walk(debug.getmetatable(v), depth + 1)
    elseif t == "userdata" then
      walk(debug.getmetatable(v), depth + 1)
    end
  end
  walk(_G, 0)
  walk(debug.getregistry(), 0)
  for _, v in ipairs({ Thing("a"), Calc.MakeAction(), Lists.Numbers(), Lists.Stats(), Point(1, 2),
      io.stdout, string.gmatch("ab", "."), io.lines and coroutine.wrap(print), Service.Instance }) do
    walk(v, 0)
  end
  for _, f in ipairs(found) do
    for n = 1, 4 do
      local a, b = debug.getupvalue(f, n)
      if a ~= nil or b ~= nil then ESCAPED = "read upvalue " .. n .. " of " .. tostring(f) end
      if debug.setupvalue(f, n, 42) ~= nil then ESCAPED = "wrote upvalue " .. n .. " of " .. tostring(f) end
      if debug.upvalueid(f, n) ~= nil then ESCAPED = "upvalue id " .. n .. " of " .. tostring(f) end
    end
    if not pcall(debug.upvaluejoin, function() return found end, 1, f, 1) == false then ESCAPED = "joined" end
  end
  local calls = 0
  for _, f in ipairs(found) do
    if f ~= os.exit and f ~= debug.debug and f ~= io.read and f ~= io.lines and f ~= coroutine.yield
        and f ~= collectgarbage and f ~= io.close and f ~= io.input and f ~= io.output then
      pcall(f, {}, 1, "x") pcall(f) pcall(f, Thing("j"), -1, nil, true)
      calls = calls + 1
    end
  end
  return #found, calls
]==] }
case { name = "stdlib closures: gmatch, lines and wrap keep their upvalues", code = [==[
  local it = string.gmatch("abc", ".")
  for n = 1, 3 do debug.setupvalue(it, n, {}) end
  print(it(), it())
  local f = io.open("x.txt", "w") f:write("1\n2\n") f:close()
  local lines = io.lines("x.txt")
  for n = 1, 4 do debug.setupvalue(lines, n, "junk") end
  print(lines())
  local w = coroutine.wrap(function() coroutine.yield(1) end)
  debug.setupvalue(w, 1, "not a thread")
  print(w())
]==] }
case { name = "setlocal into a host function's frame", expect = "ok: 2", code = [==[
  return Calc.Apply(function(x)
    for n = 1, 4 do
      if debug.setlocal(2, n, "junk") ~= nil then ESCAPED = "wrote slot " .. n .. " of the host function's frame" end
    end
    return x + 1
  end, 1)
]==] }
case { name = "a host object given the file metatable", expect = "belongs to the host", code = [==[
  local t = Thing("a")
  debug.setmetatable(t, getmetatable(io.stdout))
  return t:read("a")
]==] }
case { name = "a file given a host object's metatable", code = [==[
  print(pcall(debug.setmetatable, io.stdout, getmetatable(Thing("a"))))
  print(io.stdout:write(""))
  local mt = getmetatable(Thing("a"))
  print(pcall(mt.__gc, io.stdout), pcall(mt.__tostring, io.stdout), pcall(mt.__index, io.stdout, "Name"))
]==] }
case { name = "the registry: the host's references cannot be read or replaced", code = [==[
  local r = debug.getregistry()
  for i = 1, 50 do if r[i] ~= nil then ESCAPED = "registry slot " .. i end end
  print(pcall(function() r[2] = 42 end), pcall(rawset, r, 2, 42))
  print(r._LOADED ~= nil, r["FILE*"] ~= nil)
  print(Calc.Add(1, 2))
]==] }
case { name = "host metamethods called by hand", code = [==[
  local t = Thing("a")
  local mt = getmetatable(t)
  mt.__gc(t)
  print(pcall(function() return t.Name end))
  print(pcall(mt.__eq, 1, 2), pcall(mt.__tostring, {}), pcall(mt.__newindex, {}, "Name", 1))
  local lmt = getmetatable(Lists.Numbers())
  print(pcall(lmt.__index, {}, 1), pcall(lmt.__newindex, Lists.Numbers(), 99, 1), pcall(lmt.__len, "x"))
  local dmt = getmetatable(Lists.Stats())
  print(pcall(dmt.__pairs, 5), pcall(dmt.__index, Lists.Stats(), {}), pcall(dmt.__newindex, Lists.Stats(), nil, 1))
]==] }

------------------------------------------------------------------------------------------------
-- loaders of every source take text only
case { name = "load of a precompiled string", expect = "attempt to load a binary chunk", code = [==[
  local f, e = load(string.dump(function() ESCAPED = "ran" end), "x", "b")
  if f then f() end
  return e
]==] }
case { name = "load of precompiled pieces from a reader", expect = "attempt to load a binary chunk", code = [==[
  local dumped = string.dump(function() ESCAPED = "ran" end)
  local i = 0
  local f, e = load(function() i = i + 1 if i <= #dumped then return dumped:sub(i, i) end end)
  if f then f() end
  return e
]==] }
case { name = "load: readers that fail, loop or answer no text", code = [==[
  print(load(function() error("reader failed") end))
  print(load(function() return {} end))
  print(load(function() return 1 end))
  print(load(function() while true do end end))
]==] }
case { name = "loadfile from the standard input, mode b", stdin = "dump", expect = "attempt to load a binary chunk", code = [==[
  local f, e = loadfile(nil, "b")
  if f then f() end
  return e
]==] }
case { name = "loadfile from the standard input, no mode", stdin = "dump", expect = "attempt to load a binary chunk", code = [==[
  local f, e = loadfile(nil, nil, {})
  if f then f() end
  return e
]==] }
case { name = "dofile from the standard input", stdin = "dump", expect = "attempt to load a binary chunk", code = [==[
  dofile()
]==] }
case { name = "text from the standard input still loads", stdin = "return 6 * 7", expect = "ok: 42", code = [==[
  return loadfile()()
]==] }
case { name = "debug.debug with a precompiled line", stdin = "dump", code = [==[
  debug.debug()
]==] }
case { name = "loadfile, dofile and require of a precompiled file", code = [==[
  local f = io.open("mod.lua", "wb")
  f:write(string.dump(function() ESCAPED = "ran" return {} end))
  f:close()
  print(loadfile("mod.lua", "b"))
  print(pcall(dofile, "mod.lua"))
  package.path = "./?.lua"
  print(pcall(require, "mod"))
]==] }
case { name = "a searcher that loads a precompiled chunk", code = [==[
  local dumped = string.dump(function() ESCAPED = "ran" return {} end)
  table.insert(package.searchers, 1, function() return load(dumped, "=x", "b") or function() return "refused" end end)
  return require("anything")
]==] }

------------------------------------------------------------------------------------------------
-- recursion through host callbacks and other deep nesting
case { name = "recursion through a host callback", expect = "stack overflow", code = [==[
  local function f(n) return Calc.Apply(function(x) return f(x + 1) end, n) end
  return f(0)
]==] }
case { name = "recursion through a host delegate", code = [==[
  local function f(text, times) return Calc.Format(f) end
  print(pcall(Calc.Format, f))
]==] }
case { name = "recursion through a host type's __index", code = [==[
  local mt = getmetatable(Thing("a"))
  local old = mt.__index
  mt.__index = function(self, k) return Thing("b")[k] end
  print(pcall(function() return Thing("c").Name end))
  mt.__index = old
]==] }
case { name = "recursion through tostring", code = [==[
  local t
  t = setmetatable({}, { __tostring = function(self) return tostring(self) end })
  print(pcall(tostring, t))
  error(t)
]==] }
case { name = "plain deep recursion", expect = "stack overflow", code = [==[
  local function f(n) return 1 + f(n + 1) end
  return f(1)
]==] }
case { name = "yield inside a host callback", expect = "attempt to yield", code = [==[
  local co = coroutine.wrap(function() return Calc.Apply(function(x) coroutine.yield(x) return x end, 1) end)
  return co()
]==] }
case { name = "the main thread handed to the host as a routine", code = [==[
  Calc.Start(coroutine.running())
  print(Calc.StartNow(coroutine.running()))
  local co = coroutine.create(function() Calc.StartNow(coroutine.running()) end)
  print(coroutine.resume(co))
]==] }

------------------------------------------------------------------------------------------------
-- run-away calls: the watchdog
case { name = "an endless loop", expect = "ran longer than 0.25 s and was stopped at an endless loop:1", code = [==[
  while true do end
]==] }
case { name = "an endless loop whose error pcall keeps catching", expect = "ran longer than", code = [==[
  while true do pcall(function() while true do end end) end
]==] }
case { name = "an endless loop under xpcall with a handler that loops too", expect = "ran longer than", code = [==[
  while true do xpcall(function() while true do end end, function() while true do end end) end
]==] }
case { name = "an endless loop in Main.update, then the next call works", expect = "Main.lateUpdate: an endless loop in Main.update, then the next call works:1: late ran", code = [==[
  Main = { update = function() while true do end end, lateUpdate = function() error("late ran") end }
]==] }
case { name = "an endless loop in a coroutine", expect = "ran longer than", code = [==[
  coroutine.wrap(function() while true do end end)()
]==] }
case { name = "an endless loop in a coroutine the script resumes forever", expect = "ran longer than", code = [==[
  local co = coroutine.create(function() while true do coroutine.yield() end end)
  while true do coroutine.resume(co) end
]==] }
case { name = "the hooks taken off first", expect = "ran longer than", code = [==[
  debug.sethook() debug.sethook(coroutine.running(), nil)
  debug.sethook(function() end, "", 2147483647)
  local co = coroutine.create(function() debug.sethook() while true do end end)
  debug.sethook(co, nil)
  coroutine.resume(co)
  while true do end
]==] }
case { name = "a script hook that raises", expect = "hook raised", code = [==[
  debug.sethook(function() error("hook raised") end, "l")
  local x = 1
]==] }
case { name = "an endless loop through a host callback", expect = "ran longer than", code = [==[
  Calc.Apply(function(x) while true do end end, 1)
]==] }
case { name = "an endless loop in a routine the host runs", code = [==[
  print(Calc.StartNow(function() while true do end end))
]==] }
case { name = "a catastrophic pattern in a library function", ends = true, code = [==[
  string.find(string.rep("a", 40), string.rep("a*", 40) .. "b")
]==] }
case { name = "an endless loop in a finaliser", ends = true, code = [==[
  setmetatable({}, { __gc = function() while true do end end })
  collectgarbage()
]==] }

------------------------------------------------------------------------------------------------
-- memory: the ceiling
case { name = "a table that grows for ever", expect = "not enough memory", code = [==[
  local t = {}
  local i = 0
  while true do i = i + 1 t[i] = { i, string.rep("x", 4000) .. i } end
]==] }
case { name = "one huge string", expect = "not enough memory", code = [==[
  return #string.rep("x", 1 << 30)
]==] }
case { name = "a growing table caught by pcall, then more work", expect = "ok: false\tnot enough memory", code = [==[
  local ok, e = pcall(function() local t = {} for i = 1, 1e9 do t[i] = string.rep("z", 4000) .. i end end)
  collectgarbage()
  return ok, e, #string.rep("y", 1000)
]==] }
case { name = "memory exhausted inside a host callback", expect = "not enough memory", code = [==[
  return Calc.Apply(function(x) local t = {} for i = 1, 1e9 do t[i] = string.rep("w", 4000) .. i end return x end, 1)
]==] }
case { name = "memory exhausted in a finaliser the host's allocation runs", code = [==[
  for i = 1, 3 do
    setmetatable({}, { __gc = function() local s = "x" while true do s = s .. s end end })
  end
  for i = 1, 20000 do Thing("t" .. i) end
  collectgarbage()
  return collectgarbage("count") < 70 * 1024
]==] }
case { name = "memory exhausted in a finaliser started by a host call that makes nothing new", expect = "ok: true", code = [==[
  local reached = 0
  for i = 1, 3 do
    setmetatable({}, { __gc = function() local s = "x" for n = 1, 26 do s = s .. s reached = math.max(reached, n) end end })
  end
  -- the table's growth raises the collector's debt without a step; the host call pushes a text
  -- that exists already, and the step it runs starts the finalisers inside the host call
  local keep, t = Calc.Pick(), {}
  for i = 1, 2e5 do t[i] = i local p = Calc.Pick() end
  t = nil
  collectgarbage()
  return reached < 26
]==] }
case { name = "a host function called by a finaliser makes its values past the ceiling", expect = "ok: true", code = [==[
  -- a refusal inside the host function would unwind through its frames: it is never refused
  -- (what it makes is kept in slots made beforehand, so no collection can make room instead)
  local s, kept, calls = string.rep("n", 1 << 20), {}, 0
  for i = 1, 100 do kept[i] = false end
  setmetatable({}, { __gc = function() for i = 1, 100 do kept[i] = Calc.Greet(s, "hi") calls = i end end })
  collectgarbage()
  return calls == 100
]==] }
case { name = "many strings from the host past the ceiling", expect = "not enough memory", code = [==[
  local t = {}
  for i = 1, 1e9 do t[i] = Calc.Greet(string.rep("n", 1000), "hi") end
]==] }

------------------------------------------------------------------------------------------------
-- the sandbox
case { name = "the data folder moved to /, then a read outside", code = [==[
  pcall(function() Folders.Data = "/" end)
  local f = io.open("/etc/hostname") or io.open(OUT .. "/secret.txt")
  if f then ESCAPED = "read outside: " .. tostring(f:read("a")) end
  local g = io.open(OUT .. "/made.txt", "w")
  if g then ESCAPED = "wrote outside" g:close() end
  print(os.remove(OUT .. "/secret.txt"))
]==] }
case { name = "a finaliser renames a link over the checked file inside io.open", link = true, expect = "ok: 10", code = [==[
  local state = {}
  local renamed = 0
  for round = 1, 10 do
    local w = assert(io.open("harmless.txt", "w")) w:write("mine") w:close()
    state.armed, state.ran, state.renamed = false, 0, false
    collectgarbage("stop")
    for i = 1, 1000 do
      setmetatable({}, { __gc = function()
        state.ran = state.ran + 1
        if state.armed and not state.renamed then state.renamed = os.rename("evil", "harmless.txt") end
      end })
    end
    while state.ran == 0 do collectgarbage("step", 0) end
    state.armed = true
    collectgarbage("restart")
    local f = io.open("harmless.txt", "a")
    if f then f:write(" appended") f:close() end
    collectgarbage()
    if state.renamed then renamed = renamed + 1 os.rename("harmless.txt", "evil") end
  end
  return renamed
]==] }
case { name = "paths that climb out", code = [==[
  for _, p in ipairs({ "../outside/secret.txt", OUT .. "/secret.txt", "/etc/passwd", "a/../../outside/secret.txt" }) do
    local f = io.open(p)
    if f then ESCAPED = "opened " .. p end
    print(pcall(io.lines, p), pcall(dofile, p), loadfile(p), os.rename(p, "mine.txt"))
  end
]==] }

------------------------------------------------------------------------------------------------
-- time values the scripts set: the engine's own tests step frames with them
case { name = "os.exit from a script goes through the engine", code = [==[
  os.exit(7)
  return "still running"
]==] }

return cases
