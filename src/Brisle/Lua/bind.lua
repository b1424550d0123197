-- Internal helpers of the binding layer, run in every state when it is created, before any library is
-- open: globals are looked up when the helpers run, never captured here.
-- Native callbacks never raise: on failure they return the marker below and a message, and the Lua
-- side raises the error, so no Lua error ever unwinds a managed frame.
local E = ...

local H = {}

-- The text of an error value for the host: a string or number as it is, a value with __tostring as that
-- gives it, anything else by its type.
local function errortext(m)
    local t = type(m)
    if t == "string" or t == "number" then
        return tostring(m)
    end
    local d = debug
    local mt = d ~= nil and d.getmetatable(m) or nil
    if type(mt) == "table" and rawget(mt, "__tostring") ~= nil then
        local ok, s = pcall(tostring, m)
        if ok and type(s) == "string" then
            return s
        end
    end
    return "(error object is a " .. t .. " value)"
end

-- Message handler of protected calls from native code: { text, traceback, the value raised }. The host
-- keeps the value, so a bound function that lets the error pass raises that very value again.
function H.handler(m)
    local d = debug
    local tb = ""
    if d ~= nil and d.traceback ~= nil then
        tb = d.traceback("", 2)
    end
    return { errortext(m), tb, m }
end

-- The error value of a failed coroutine as text, followed by the coroutine's traceback.
function H.threadtraceback(co, m)
    local text = errortext(m)
    local d = debug
    if d ~= nil and d.traceback ~= nil then
        return d.traceback(co, text)
    end
    return text
end

-- The value at a path of keys below v, or nil when a step is missing or cannot be indexed.
function H.getpath(v, ...)
    local n = select("#", ...)
    for i = 1, n do
        local tv = type(v)
        if tv ~= "table" and tv ~= "userdata" then
            return nil
        end
        v = v[(select(i, ...))]
        if v == nil then
            return nil
        end
    end
    return v
end

-- Turns a native function that reports failure as (E, message) into one that raises. A third value true
-- means the message is an error value a script raised further in, passed on as it is (no position added).
local function wrap(f)
    return function(...)
        local r, m, re = f(...)
        if r == E then
            error(m, re and 0 or 2)
        end
        return r
    end
end
H.wrap = wrap

-- How native code calls a method of a bound script table: t[name] with ordinary access (an inherited method
-- counts), nil skipped, any other kind of value an error; the function gets the table, then the arguments.
function H.callmethod(t, name, ...)
    local f = t[name]
    if f == nil then
        return
    end
    local tf = type(f)
    if tf ~= "function" then
        error("table field '" .. tostring(name) .. "' is a " .. tf .. ", not a function", 2)
    end
    f(t, ...)
end

-- The same for a native function with several results (a method's out parameters follow its result).
local function passresults(r, ...)
    if r == E then
        local m, re = ...
        error(m, re and 0 or 2)
    end
    return r, ...
end

local function wrapresults(f)
    return function(...)
        return passresults(f(...))
    end
end

-- Compiles one small loop and answers whether the JIT could place its machine code (true when the JIT is
-- off or missing). When it could not, the JIT is turned off for the state: otherwise every later trace
-- fails the same way and flushes all the others, which runs far slower than the interpreter.
function H.checkjit()
    local j = jit
    if j == nil or not j.status() then
        return true
    end
    local util = require("jit.util")
    local s = 0
    -- One trace attempt: a failed one resets the hot counters, so a second would need this loop longer.
    for i = 1, 100 do
        s = s + i
    end
    if util.traceinfo(1) ~= nil then
        return true
    end
    j.off()
    j.flush()
    return false
end

-- The preload searcher, then the native module searcher: modules come from the script loader only,
-- never from package.path or package.cpath (files and native libraries anywhere on the machine).
function H.installsearcher(f)
    local loaders = package.loaders
    for i = #loaders, 2, -1 do
        loaders[i] = nil
    end
    loaders[2] = wrap(f)
end

-- dofile and loadfile by script name, through the loader: load(name) answers the chunk or nil and a message.
-- The scripts' own load and loadstring compile source text only: LuaJIT does not verify bytecode, and a
-- damaged chunk can crash the process.
function H.installfilefunctions(load)
    local rawload, byte, gsub, type = _G.load, string.byte, string.gsub, type
    local function textload(chunk, name, mode, env)
        if type(chunk) == "string" and byte(chunk, 1) == 27 then
            return nil, tostring(name or "=(load)"):gsub("^[@=]", "") ..
                ": binary chunk refused: bytecode loads only from the package's script bundles"
        end
        -- The mode is honoured but for "b": a mode without "t" refuses text as LuaJIT does.
        if mode == nil then
            mode = "t"
        elseif type(mode) == "string" then
            mode = gsub(mode, "b", "")
        end
        return rawload(chunk, name, mode, env)
    end
    _G.load = textload
    _G.loadstring = textload
    _G.loadfile = function(name)
        local f, m = load(name)
        if f == E then
            error(m, 2)
        end
        return f, m
    end
    _G.dofile = function(name)
        local f, m = load(name)
        if f == E or f == nil then
            error(m, 2)
        end
        return f()
    end
end

-- print as LuaJIT's (tostring of each value, tab-separated), written through the host's log (write), so that
-- it stands in order with the engine's lines and reaches the development console file.
function H.installprint(write)
    local select, concat = select, table.concat
    _G.print = function(...)
        local n = select("#", ...)
        local parts = {}
        local tostr = tostring
        for i = 1, n do
            local s = tostr((select(i, ...)))
            if type(s) ~= "string" then
                error("'tostring' must return a string to 'print'", 2)
            end
            parts[i] = s
        end
        write(concat(parts, "\t"))
    end
end

-- collectgarbage as the script's own, telling the host (notify) whether the script has stopped the collector:
-- "stop" stops it, "restart", "collect" and "step" set it running again, as they do in LuaJIT. The host's
-- per-frame step then leaves a stopped collector alone.
function H.installcollector(notify)
    notify = wrap(notify)
    local rawgc = collectgarbage
    _G.collectgarbage = function(opt, ...)
        if opt == "stop" then
            notify(true)
        elseif opt == nil or opt == "collect" or opt == "restart" or opt == "step" then
            notify(false)
        end
        return rawgc(opt, ...)
    end
end

-- LuaJIT keeps one debug hook per state. The watchdog's count hook and the scripts' own (debug.sethook,
-- which the profiler uses too) share it: with both set, one hook runs the watchdog's check at its count and
-- passes every event the scripts asked for on to their function, as a tail call so that levels seen from
-- it (debug.getinfo(2)) are the ones it would see alone. Neither switches the other off.
local rawsethook
local watch -- { check, report, count, traceback } while the watchdog is armed
local user -- { fn, mask, count } as the scripts set it
local step, watchleft, userleft

-- The watchdog's check; `level` is the running function as seen from here.
local function watchstep(level)
    local r, m = watch[1]()
    if r == nil then
        return
    end
    if r == E then
        error(m, level)
    end
    watch[2](watch[4](r, level))
end

local function watchonly()
    watchstep(3)
end

local function both(event, line)
    -- The scripts' hook may be gone already: removing it runs a little Lua before the raw hook changes.
    local u = user
    if event == "count" then
        watchleft = watchleft - step
        if watchleft <= 0 then
            watchleft = watch[3]
            watchstep(3)
        end
        if u == nil or u[3] <= 0 then
            return
        end
        userleft = userleft - step
        if userleft > 0 then
            return
        end
        userleft = u[3]
    elseif u == nil then
        return
    end
    return u[1](event, line)
end

local function rehook()
    local u = user
    if u ~= nil and u[2] == "" and u[3] <= 0 then
        u = nil
    end
    if watch == nil then
        if u == nil then
            rawsethook()
        else
            rawsethook(u[1], u[2], u[3])
        end
    elseif u == nil then
        rawsethook(watchonly, "", watch[3])
    else
        step = (u[3] > 0 and u[3] < watch[3]) and u[3] or watch[3]
        watchleft, userleft = watch[3], u[3]
        rawsethook(both, u[2], step)
    end
end

-- debug.sethook and debug.gethook for the scripts, as LuaJIT's (the thread argument is accepted and, as
-- there, the hook is the whole state's). Removing the hook calls nothing before the raw one, so a profiler
-- stopping itself sees no call of ours but this one.
function H.installhooks()
    local d = debug
    rawsethook = d.sethook
    local rawtype, select = type, select
    d.sethook = function(...)
        local fn, mask, count = ...
        if rawtype(fn) == "thread" then
            fn, mask, count = select(2, ...)
        end
        if fn == nil then
            user = nil
            return rehook()
        end
        if rawtype(fn) ~= "function" then
            error("bad argument #1 to 'sethook' (function expected, got " .. rawtype(fn) .. ")", 2)
        end
        if rawtype(mask) ~= "string" then
            error("bad argument #2 to 'sethook' (string expected, got " .. rawtype(mask) .. ")", 2)
        end
        user = { fn, mask, tonumber(count) or 0 }
        rehook()
    end
    d.gethook = function()
        if user == nil then
            return nil, "", 0
        end
        return user[1], user[2], user[3]
    end
end

-- The watchdog's hook: every `count` instructions check() answers nothing (go on), a message to hand to
-- report() with the traceback of the running script, or E and a message to raise (an interrupt).
-- Compiled code runs no hook, so the JIT goes off first.
function H.startwatchdog(check, report, count)
    local j = rawget(_G, "jit")
    if j ~= nil then
        j.off()
        j.flush()
    end
    watch = { check, report, count, debug.traceback }
    rehook()
end

function H.stopwatchdog()
    watch = nil
    rehook()
end

local classes = {}
local pending = {}
local types = {}

-- typeof(Class): the native type object of a bound class (for members that take a type), nil for others.
function H.typeof(cls)
    return types[cls]
end

local function place(path, value)
    local t = _G
    local last
    for part in string.gmatch(path, "[^%.]+") do
        if last ~= nil then
            local nt = rawget(t, last)
            if nt == nil then
                nt = {}
                rawset(t, last, nt)
            end
            t = nt
        end
        last = part
    end
    -- A table already there (a namespace made for a nested type registered first) keeps its entries.
    local existing = rawget(t, last)
    if type(existing) == "table" and existing ~= value then
        for k, v in pairs(existing) do
            if rawget(value, k) == nil then
                rawset(value, k, v)
            end
        end
    end
    rawset(t, last, value)
end

local function chain(t, base)
    setmetatable(t, { __index = base })
end

local function link(rec, base)
    rec.base = base
    chain(rec.methods, base.methods)
    chain(rec.getters, base.getters)
    chain(rec.setters, base.setters)
    chain(rec.sgetters, base.sgetters)
    chain(rec.ssetters, base.ssetters)
end

-- FFI stubs of fast static methods: the arguments are checked here, the call compiles into the trace,
-- and a failure flag set by the native side is checked after each call.
local ctypes = { v = "void", b = "int32_t", i = "int32_t", I = "uint32_t", l = "int64_t", L = "uint64_t",
                 c = "int8_t", C = "uint8_t", s = "int16_t", S = "uint16_t", f = "float", d = "double" }

-- The numbers an integer code's type holds, as a condition on the named argument (NaN fails it). The native
-- conversion truncates fractions, so the bounds lie one past the type's range.
local inrange = { i = "(%s > -2147483649 and %s < 2147483648)", I = "(%s > -1 and %s < 4294967296)",
                  c = "(%s > -129 and %s < 128)", C = "(%s > -1 and %s < 256)",
                  s = "(%s > -32769 and %s < 32768)", S = "(%s > -1 and %s < 65536)",
                  l = "(%s >= -2^63 and %s < 2^63)", L = "(%s > -1 and %s < 2^64)" }

local function rangetest(code, name)
    local f = inrange[code]
    return f ~= nil and string.format(f, name, name) or nil
end

local int64_t, uint64_t

-- 1 for an int64_t cdata, 2 for a uint64_t one, 0 for anything else (the host reads the eight bytes).
function H.int64kind(v)
    local ffi = require("ffi")
    int64_t = int64_t or ffi.typeof("int64_t")
    uint64_t = uint64_t or ffi.typeof("uint64_t")
    if ffi.istype(int64_t, v) then
        return 1
    end
    if ffi.istype(uint64_t, v) then
        return 2
    end
    return 0
end

-- For a 64-bit parameter (unsigned: uint64_t): 0 when the cdata v is an integer the type holds, 1 when it
-- is an integer out of range, 2 when it is no 64-bit integer.
local function int64arg(v, unsigned)
    local k = H.int64kind(v)
    if k == 0 then
        return 2
    end
    if unsigned then
        return (k == 2 or v >= 0) and 0 or 1
    end
    return (k == 1 or v < 2 ^ 63) and 0 or 1
end

-- The Lua side of an FFI call: its C type, the names of its parameters, the arguments as passed (booleans
-- as 0 or 1), the type each argument must have, and the statement returning the converted result.
local function ffiparts(sig)
    local ret, params = sig:sub(1, 1), sig:sub(2)
    local cparams, args, passed, wants = {}, {}, {}, {}
    for i = 1, #params do
        local p = params:sub(i, i)
        cparams[i] = ctypes[p]
        args[i] = "a" .. i
        passed[i] = p == "b" and ("(a" .. i .. " and 1 or 0)") or ("a" .. i)
        wants[i] = p == "b" and "boolean" or "number"
    end
    local ctype = ctypes[ret] .. "(*)(" .. (#cparams == 0 and "void" or table.concat(cparams, ", ")) .. ")"
    local result = "return r\n"
    if ret == "b" then
        result = "return r ~= 0\n"
    elseif ret == "l" or ret == "L" then
        result = "return tonumber(r)\n"
    end
    return ctype, args, passed, wants, result
end

local function faststub(member, ptr, sig, flagptr, takeerror)
    local ffi = require("ffi")
    local ctype, args, passed, wants, result = ffiparts(sig)
    local src = { "local f, flag, takeerror, member, type, error, tonumber, int64arg = ...\n",
                  "return function(", table.concat(args, ", "), #args > 0 and ", " or "", "extra)\n" }
    local params = sig:sub(2)
    for i = 1, #args do
        local code, a = params:sub(i, i), "a" .. i
        local badtype = string.format(
            "error(\"bad argument #%d to '\" .. member .. \"' (%s expected, got \" .. type(%s) .. \")\", 2)", i, wants[i], a)
        local nointeger = string.format(
            "error(\"bad argument #%d to '\" .. member .. \"' (number has no integer representation)\", 2)", i)
        local range = rangetest(code, a)
        if range == nil then
            src[#src + 1] = string.format("if type(%s) ~= %q then %s end\n", a, wants[i], badtype)
        elseif code == "l" or code == "L" then
            -- 64-bit integers also come as int64_t or uint64_t cdata, for values past 2^53.
            src[#src + 1] = string.format(
                "if type(%s) == \"number\" then if not %s then %s end elseif type(%s) == \"cdata\" then " ..
                "local k = int64arg(%s, %s) if k == 1 then %s elseif k == 2 then %s end else %s end\n",
                a, range, nointeger, a, a, tostring(code == "L"), nointeger, badtype, badtype)
        else
            src[#src + 1] = string.format("if type(%s) ~= \"number\" then %s elseif not %s then %s end\n",
                a, badtype, range, nointeger)
        end
    end
    src[#src + 1] = string.format(
        "if extra ~= nil then error(\"wrong number of arguments to '\" .. member .. \"' (expected %d)\", 2) end\n", #args)
    src[#src + 1] = "local r = f(" .. table.concat(passed, ", ") .. ")\n"
    src[#src + 1] = "if flag[0] ~= 0 then error(takeerror(), 2) end\n"
    if sig:sub(1, 1) ~= "v" then
        src[#src + 1] = result
    end
    src[#src + 1] = "end\n"
    local chunk = assert(loadstring(table.concat(src), "=" .. member))
    return chunk(ffi.cast(ctype, ptr), ffi.cast("int32_t*", flagptr), takeerror, member, type, error, tonumber, int64arg)
end

-- A method bound both ways: a call with exactly the arguments of the signature goes through the FFI (it
-- compiles into the trace); any other call goes to the plain native function, whose checks give the
-- error texts. The plain function's results come back as wrap's do (one value, nil for none).
local function guardedstub(member, ptr, sig, flagptr, takeerror, plain)
    local ffi = require("ffi")
    local ctype, args, passed, wants, result = ffiparts(sig)
    local src = { "local f, flag, takeerror, plain, E, type, error, tonumber, select = ...\n",
                  "return function(...)\n",
                  string.format("if select(\"#\", ...) == %d then\n", #args) }
    if #args > 0 then
        src[#src + 1] = "local " .. table.concat(args, ", ") .. " = ...\n"
        local tests = {}
        for i = 1, #args do
            tests[i] = string.format("type(a%d) == %q", i, wants[i])
        end
        src[#src + 1] = "if " .. table.concat(tests, " and ") .. " then\n"
    end
    src[#src + 1] = "local r = f(" .. table.concat(passed, ", ") .. ")\n"
    src[#src + 1] = "if flag[0] ~= 0 then error(takeerror(), 2) end\n"
    src[#src + 1] = sig:sub(1, 1) == "v" and "return nil\n" or result
    if #args > 0 then
        src[#src + 1] = "end\n"
    end
    src[#src + 1] = "end\n"
    src[#src + 1] = "local r, m, re = plain(...)\nif r == E then error(m, re and 0 or 2) end\nreturn r\nend\n"
    local chunk = assert(loadstring(table.concat(src), "=" .. member))
    return chunk(ffi.cast(ctype, ptr), ffi.cast("int32_t*", flagptr), takeerror, plain, E, type, error, tonumber, select)
end

-- The metatables of bound objects (weak keys; made with the first class, once the libraries are open):
-- an accessor stub hands only their userdata to native code.
local boxes

-- An instance property accessor bound both ways (spec: fast entry, type code, member, plain function).
-- The FFI entry takes the userdata's payload; it sets the flag to 1 after a failure (the message is
-- pending) or to 2 when the object is not a live instance, and the plain accessor then answers (with its
-- error text). The stub answers as the plain accessor does: the value, or the marker and a message.
local function accessorstub(spec, setter, flagptr, takeerror)
    local ffi = require("ffi")
    local code = spec[2]
    local ctype = setter and ("void(*)(void*, " .. ctypes[code] .. ")") or (ctypes[code] .. "(*)(void*)")
    local want = code == "b" and "boolean" or "number"
    local src = { "local f, flag, takeerror, plain, E, boxes, getmetatable, type, tonumber = ...\n" }
    if setter then
        src[#src + 1] = "return function(self, v)\n"
        -- Anything else (an integer out of its type's range, a cdata) goes to the plain accessor and its checks.
        local range = rangetest(code, "v")
        src[#src + 1] = string.format("if boxes[getmetatable(self)] and type(v) == %q%s then\n", want,
            range ~= nil and (" and " .. range) or "")
        src[#src + 1] = code == "b" and "f(self, v and 1 or 0)\n" or "f(self, v)\n"
        src[#src + 1] = "local st = flag[0]\nif st == 0 then return end\n"
    else
        src[#src + 1] = "return function(self)\n"
        src[#src + 1] = "if boxes[getmetatable(self)] then\n"
        src[#src + 1] = "local r = f(self)\nlocal st = flag[0]\n"
        if code == "b" then
            src[#src + 1] = "if st == 0 then return r ~= 0 end\n"
        elseif code == "l" or code == "L" then
            src[#src + 1] = "if st == 0 then return tonumber(r) end\n"
        else
            src[#src + 1] = "if st == 0 then return r end\n"
        end
    end
    src[#src + 1] = "if st == 1 then return E, takeerror() end\nflag[0] = 0\nend\n"
    src[#src + 1] = setter and "return plain(self, v)\nend\n" or "return plain(self)\nend\n"
    local chunk = assert(loadstring(table.concat(src), "=" .. spec[3]))
    return chunk(ffi.cast(ctype, spec[1]), ffi.cast("int32_t*", flagptr), takeerror, spec[4], E, boxes, getmetatable,
        type, tonumber)
end

-- Turns the accessor entries bound both ways into their stubs.
local function makeaccessors(t, setter, flagptr, takeerror)
    for k, v in pairs(t) do
        if type(v) == "table" then
            t[k] = accessorstub(v, setter, flagptr, takeerror)
        end
    end
end

-- Defines a bound class: its table at the global path, and (when it has instances) the metatable of its
-- userdata, which is returned. Raw native functions are wrapped here.
function H.defineclass(path, methods, getters, setters, sgetters, ssetters, basepath, gc, tostr, instances,
                       fast, flagptr, takeerror, nativetype, multi)
    if boxes == nil then
        boxes = setmetatable({}, { __mode = "k" })
    end
    makeaccessors(getters, false, flagptr, takeerror)
    makeaccessors(setters, true, flagptr, takeerror)
    local m = {}
    for k, f in pairs(methods) do
        m[k] = wrap(f)
    end
    for k, f in pairs(multi) do
        m[k] = wrapresults(f)
    end
    for k, spec in pairs(fast) do
        if spec[4] ~= nil then
            m[k] = guardedstub(spec[3], spec[1], spec[2], flagptr, takeerror, spec[4])
        else
            m[k] = faststub(spec[3], spec[1], spec[2], flagptr, takeerror)
        end
    end
    local rec = { path = path, methods = m, getters = getters, setters = setters,
                  sgetters = sgetters, ssetters = ssetters }
    classes[path] = rec

    local cls = {}
    for k, f in pairs(m) do
        cls[k] = f
    end
    types[cls] = nativetype
    rec.cls = cls
    setmetatable(cls, {
        __index = function(_, k)
            local g = sgetters[k]
            if g ~= nil then
                local r, e, re = g()
                if r == E then
                    error(e, re and 0 or 2)
                end
                return r
            end
            return m[k]
        end,
        __newindex = function(_, k, v)
            local s = ssetters[k]
            if s ~= nil then
                local r, e, re = s(v)
                if r == E then
                    error(e, re and 0 or 2)
                end
                return
            end
            -- A class table is the bound API itself: a stray field would hide a typo or a read-only member.
            error("cannot set '" .. path .. "." .. tostring(k) .. "': no such writable static member", 2)
        end,
    })
    place(path, cls)

    if basepath ~= nil then
        local base = classes[basepath]
        if base ~= nil then
            link(rec, base)
        else
            local list = pending[basepath] or {}
            list[#list + 1] = rec
            pending[basepath] = list
        end
    end
    local waiting = pending[path]
    if waiting ~= nil then
        pending[path] = nil
        for i = 1, #waiting do
            link(waiting[i], rec)
        end
    end

    if not instances then
        return nil
    end
    local mt = {
        __name = path,
        __gc = gc,
        __tostring = tostr,
        __index = function(self, k)
            local f = m[k]
            if f ~= nil then
                return f
            end
            local g = getters[k]
            if g ~= nil then
                local r, e, re = g(self)
                if r == E then
                    error(e, re and 0 or 2)
                end
                return r
            end
            return nil
        end,
        __newindex = function(self, k, v)
            local s = setters[k]
            if s ~= nil then
                local r, e, re = s(self, v)
                if r == E then
                    error(e, re and 0 or 2)
                end
                return
            end
            error("cannot set '" .. tostring(k) .. "' on " .. path .. ": no such writable member", 2)
        end,
    }
    boxes[mt] = true
    return mt
end

-- The metatable of objects whose type is not bound: they can be passed back to native code only.
function H.objectmt(gc, tostr)
    return { __name = "object", __gc = gc, __tostring = tostr }
end

-- Defines an enum (or any table of constants) at a global path.
function H.defineenum(path, values)
    place(path, values)
end

return H
