-- One prefix for every line the demo writes, so that its lines are easy to find in the log.
local Log = {}

function Log.info(text)
    print("demo: " .. text)
end

-- Runs fn(...) and logs its error instead of raising it: the demo goes on without the part
-- of the host that failed.
function Log.try(what, fn, ...)
    local ok, err = pcall(fn, ...)
    if not ok then Log.info(what .. " failed: " .. tostring(err)) end
    return ok, err
end

return Log
