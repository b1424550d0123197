-- A call profiler over debug hooks: profiler.start() begins counting calls and inclusive time per
-- function (the JIT is off while it runs, since compiled code fires no hooks); profiler.stop() ends
-- it, puts the JIT back as it found it, and returns the report text, slowest first, and the raw table
-- { [name] = { calls, seconds } }. Its hook is the scripts' own: a watchdog the host armed keeps running.
local clock, sethook, getinfo = os.clock, debug.sethook, debug.getinfo
local format, sort, concat = string.format, table.sort, table.concat

local profiler = {}
local stats, stack, depth, running, jitwason

local function nameof(info)
    local name = info.name or "?"
    if info.what == "C" then
        return name .. " [C]"
    end
    return format("%s (%s:%d)", name, info.short_src, info.linedefined)
end

local function hook(event)
    local info = getinfo(2, "nS")
    if info == nil then
        return
    end
    if event == "call" or event == "tail call" then
        local key = nameof(info)
        local s = stats[key]
        if s == nil then
            s = { calls = 0, seconds = 0 }
            stats[key] = s
        end
        s.calls = s.calls + 1
        depth = depth + 1
        stack[depth] = { s, clock() }
    elseif depth > 0 then
        local top = stack[depth]
        stack[depth] = nil
        depth = depth - 1
        top[1].seconds = top[1].seconds + (clock() - top[2])
    end
end

function profiler.start()
    if running then
        return false
    end
    stats, stack, depth, running = {}, {}, 0, true
    jitwason = jit ~= nil and jit.status()
    if jit then
        jit.off()
        jit.flush()
    end
    sethook(hook, "cr")
    return true
end

function profiler.stop()
    if not running then
        return "", {}
    end
    sethook()
    if jitwason then
        jit.on()
    end
    running = false
    stats[nameof(getinfo(1, "nS"))] = nil
    stats["sethook [C]"] = nil
    -- The host's own sethook, seen on the way out.
    for name in pairs(stats) do
        if name:find("(brisle.bind:", 1, true) then
            stats[name] = nil
        end
    end
    local rows = {}
    for name, s in pairs(stats) do
        rows[#rows + 1] = { name = name, calls = s.calls, seconds = s.seconds }
    end
    sort(rows, function(a, b)
        if a.seconds ~= b.seconds then
            return a.seconds > b.seconds
        end
        return a.name < b.name
    end)
    local lines = { "function\tcalls\tms" }
    for i = 1, #rows do
        local r = rows[i]
        lines[#lines + 1] = format("%s\t%d\t%.3f", r.name, r.calls, r.seconds * 1000)
    end
    return concat(lines, "\n"), stats
end

return profiler
