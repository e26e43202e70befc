-- Cases run by both the reference interpreter and ours; each prints one line.
local cjson = require("cjson")
local safe = require("cjson.safe")
local function dump(v)
  local t = type(v)
  if t == "table" then
    local keys = {}
    for k in pairs(v) do keys[#keys + 1] = k end
    table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
    local parts = {}
    for _, k in ipairs(keys) do parts[#parts + 1] = dump(k) .. "=" .. dump(v[k]) end
    return "{" .. table.concat(parts, ",") .. "}"
  elseif t == "string" then
    return string.format("%q", v)
  elseif v == cjson.null then
    return "null"
  elseif t == "number" then
    return tostring(v) .. "/" .. math.type(v)
  end
  return t == "function" or t == "thread" or t == "userdata" and t or tostring(v)
end
local out = {}
local function case(name, f)
  local r = table.pack(pcall(f))
  local parts = {}
  for i = 1, r.n do parts[i] = dump(r[i]) end
  out[#out + 1] = name .. " => " .. table.concat(parts, " ")
end
local function enc(v) return function() return cjson.encode(v) end end
local function dec(s) return function() return cjson.decode(s) end end
local function nest(n) local t = {} local cur = t for i = 2, n do cur[1] = {} cur = cur[1] end return t end

-- values
for i, v in ipairs({ true, false, 0, -0.0, 1, -1, 0.1, 1/3, -2/3, 1e300, 1e-300, 2^53, 2^63, math.maxinteger,
    math.mininteger, 123456789012345, 12345678901234, 0.1 + 0.2, 100, 1e14, 1e15, 1e16, 1e-5, 0.0001, 5e-324,
    3.14159265358979, 2.5, 0.125, 1.0000000000000002, 123456.789, 9007199254740993, -1e-7, 1e21, 255.5 }) do
  case("number " .. i, enc(v))
end
case("nil", enc(nil))
case("null", enc(cjson.null))
case("strings", enc({ "", "abc", "\0\1\31\127\128\255", "/\\\"\b\f\n\r\t", "中文", "a/b" }))
case("empty table", enc({}))
case("array", enc({ 1, 2, 3 }))
case("holes", enc({ [1] = 1, [2] = 2, [4] = 4 }))
case("sparse", enc({ [1] = 1, [11] = 11 }))
case("sparse safe", enc({ [10] = 1 }))
case("sparse far", enc({ [20] = 1 }))
case("object", enc({ a = 1 }))
case("float key", enc({ [1.5] = 1 }))
case("zero key", enc({ [0] = 1 }))
case("negative key", enc({ [-1] = "x" }))
case("integer float key", enc({ [2.0] = 1, [1] = 0 }))
case("nested", enc({ { {} }, { x = { 1 } } }))
case("null inside", enc({ cjson.null, 2 }))
case("null field", enc({ n = cjson.null }))
case("function", enc(print))
case("thread", enc(coroutine.create(print)))
case("userdata", enc(io.stdout))
case("light userdata in table", enc({ io.stdout }))
case("boolean key", enc({ [true] = 1 }))
case("nan", enc(0/0))
case("inf", enc(math.huge))
case("-inf in array", enc({ -math.huge }))
case("no argument", function() return cjson.encode() end)
case("two arguments", function() return cjson.encode(1, 2) end)
case("depth 1000", function() return #cjson.encode(nest(1000)) end)
case("depth 1001", enc(nest(1001)))
local cyc = {} cyc[1] = cyc
case("cycle", enc(cyc))
case("metatable ignored", enc(setmetatable({}, { __index = function() return 1 end })))
case("mixed", enc({ 1, 2, x = 3 }))

-- settings (each on a fresh instance)
case("sparse defaults", function() return cjson.new().encode_sparse_array() end)
case("sparse convert", function() local c = cjson.new() c.encode_sparse_array(true) return c.encode({ [11] = 11 }) end)
case("sparse ratio 0", function() local c = cjson.new() c.encode_sparse_array(false, 0) return c.encode({ [30] = 1 }) end)
case("sparse set", function() return cjson.new().encode_sparse_array(false, 3, 20) end)
case("sparse bad", function() return cjson.new().encode_sparse_array("x") end)
case("sparse bad ratio", function() return cjson.new().encode_sparse_array(true, -1) end)
case("sparse bad type", function() return cjson.new().encode_sparse_array(true, {}) end)
case("sparse too many", function() return cjson.new().encode_sparse_array(1, 2, 3, 4) end)
case("sparse on string", function() return cjson.new().encode_sparse_array("on") end)
case("max depth get", function() return cjson.new().encode_max_depth() end)
case("max depth 0", function() return cjson.new().encode_max_depth(0) end)
case("max depth 2", function() local c = cjson.new() c.encode_max_depth(2) return c.encode({ { {} } }) end)
case("max depth float", function() return cjson.new().encode_max_depth(2.5) end)
case("max depth string number", function() return cjson.new().encode_max_depth("7") end)
case("precision 3", function() local c = cjson.new() c.encode_number_precision(3) return c.encode({ math.pi, 1234567, 0.0001234 }) end)
case("precision 1", function() local c = cjson.new() c.encode_number_precision(1) return c.encode({ 0.5, 1.5, 2.5, 95 }) end)
case("precision 15", function() return cjson.new().encode_number_precision(15) end)
case("invalid null", function() local c = cjson.new() c.encode_invalid_numbers("null") return c.encode({ 0/0, math.huge, 1 }), c.encode_invalid_numbers() end)
case("invalid on", function() local c = cjson.new() c.encode_invalid_numbers(true) return c.encode({ math.huge, -math.huge }), c.encode_invalid_numbers() end)
case("invalid on nan", function() local c = cjson.new() c.encode_invalid_numbers("on") return c.encode(0/0) end)
case("invalid bogus", function() return cjson.new().encode_invalid_numbers("bogus") end)
case("invalid number arg", function() return cjson.new().encode_invalid_numbers(1) end)
case("keep buffer", function() local c = cjson.new() return c.encode_keep_buffer(), c.encode_keep_buffer(false), c.encode_keep_buffer("on") end)
case("decode invalid off", function() local c = cjson.new() c.decode_invalid_numbers(false) return pcall(c.decode, "0x10"), c.decode_invalid_numbers() end)
case("decode invalid off nan", function() local c = cjson.new() c.decode_invalid_numbers(false) return c.decode("NaN") end)
case("decode invalid off plus", function() local c = cjson.new() c.decode_invalid_numbers("off") return c.decode("[+1]") end)
case("decode depth 3", function() local c = cjson.new() c.decode_max_depth(3) return c.decode("[[[1]]]"), pcall(c.decode, "[[[[1]]]]") end)
case("decode depth object", function() local c = cjson.new() c.decode_max_depth(1) return c.decode('{"a":[1]}') end)
case("settings independent", function() local c = cjson.new() c.encode_max_depth(1) return cjson.encode({ { 1 } }) end)

-- decode
for i, s in ipairs({ "1", "-0", "1e2", "1E+2", "0.5", ".5", "1.", "01", "0x10", "0X1p4", "+1", "-", "- 1", "NaN",
    "nan", "Infinity", "-Infinity", "inf", "1e", "1e5x", "true", "false", "null", "tru", "nul", "[]", "{}", "[1,2,]",
    "[1 2]", '{"a":1,}', '{"a" 1}', "{1:2}", '"abc"', '"\\u00e4\\u4e2d\\ud83d\\ude00"', '"\\ud83d"', '"\\ude00"',
    '"\\u12"', '"\\x"', '"abc', "  [1]  ", "[1]x", "", " ", "\0", "a\0", '["a\0b"]', '"/\\/\\b\\f\\n\\r\\t\\"\\\\"',
    '{"a":[1,{"b":null}]}', "[1e400]", "-1e400", "1e-400", "\t\r\n[1]", '"tab\there"', "[-]", "[--1]", "0.1e-2",
    "123456789012345678901234567890", "[1,[2,[3]]]", '{"a":1,"a":2}', "\"\\u0000\"", "[true,false,null]",
    "1 2", "{\"k\":}", "[,]", "\"\\uD834\\uDD1E\"", "0x", "0x.8", "1e+", "-0x10", "infinity", "-nan", "nan(123)" }) do
  case("decode " .. i, dec(s))
end
case("decode nested 1001", dec(string.rep("[", 1001) .. string.rep("]", 1001)))
case("decode nested 1000", function() return #cjson.decode(string.rep("[", 1000) .. string.rep("]", 1000)) end)
case("decode number arg", dec(123))
case("decode nil", dec(nil))
case("decode table", dec({}))
case("decode null arg", dec(cjson.null))
case("decode no arg", function() return cjson.decode() end)
case("decode utf16", dec("\0[\0]"))
case("round trip", function() return cjson.decode(cjson.encode({ a = { 1, 2, "x" }, b = "中文", c = 1.5 })) end)

-- pseudo-random doubles from their bit patterns, at every precision, encoded and read back
local seed = 12345
local function nextbits()
  seed = (seed * 6364136223846793005 + 1442695040888963407)
  return seed
end
local numbers = {}
for i = 1, 200 do
  local bits = nextbits()
  if i % 3 == 0 then bits = bits >> (i % 40) end
  numbers[i] = string.unpack("<d", string.pack("<i8", bits))
end
for p = 1, 14 do
  local c = cjson.new()
  c.encode_number_precision(p)
  c.encode_invalid_numbers("null")
  local parts = {}
  for i = 1, #numbers, 7 do parts[#parts + 1] = c.encode(numbers[i]) end
  out[#out + 1] = "precision " .. p .. " => " .. table.concat(parts, " ")
end
do
  local c = cjson.new()
  c.encode_invalid_numbers("null")
  local parts = {}
  for i = 1, #numbers do
    local text = c.encode(numbers[i])
    parts[#parts + 1] = text .. "=" .. tostring(c.decode(text))
  end
  out[#out + 1] = "random => " .. table.concat(parts, " ")
end

-- safe variant
case("safe encode fn", function() return safe.encode(print) end)
case("safe decode bad", function() return safe.decode("[") end)
case("safe decode nil", function() return safe.decode(nil) end)
case("safe decode table", function() return safe.decode({}) end)
case("safe no arg", function() return safe.encode() end)
case("safe ok", function() return safe.encode({ 1 }), safe.decode("[2]") end)
case("safe new", function() local s = safe.new() return s.decode("x") end)
case("safe deep", function() return safe.decode(string.rep("[", 2000)) end)
case("safe null", function() return safe.null == cjson.null, type(safe.new) end)

-- module
case("module", function() return cjson._NAME, cjson._VERSION, type(cjson.null), cjson.null == nil, cjson.decode("null") == cjson.null end)
case("new module", function() local c = cjson.new() return c ~= cjson, c.null == cjson.null, c._VERSION end)
case("pcall name", function() return pcall(cjson.encode) end)

return table.concat(out, "\n")
