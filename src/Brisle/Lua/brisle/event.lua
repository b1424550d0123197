-- Event tables: handlers are added and removed by function (and optional self), and the table is
-- called to fire them in the order added. Adding or removing while firing is safe: a handler added
-- during a firing runs from the next one, a removed handler does not run again. One failing handler
-- does not stop the others; the first error is raised once all have run.
local setmetatable, xpcall, error, traceback = setmetatable, xpcall, error, debug.traceback

local Event = {}
Event.__index = Event

function Event.New(name)
    return setmetatable({ name = name, list = {}, adding = {}, firing = false, dirty = false }, Event)
end

function Event:Add(fn, obj)
    if type(fn) ~= "function" then
        error("bad argument #1 to 'Event.Add' (function expected, got " .. type(fn) .. ")", 2)
    end
    local entry = { fn = fn, obj = obj }
    if self.firing then
        self.adding[#self.adding + 1] = entry
    else
        self.list[#self.list + 1] = entry
    end
    return entry
end

local function removeFrom(list, fn, obj)
    for i = 1, #list do
        local e = list[i]
        if not e.removed and e.fn == fn and e.obj == obj then
            e.removed = true
            return true
        end
    end
    return false
end

local function compact(list)
    local n = 0
    for i = 1, #list do
        local e = list[i]
        list[i] = nil
        if not e.removed then
            n = n + 1
            list[n] = e
        end
    end
end

function Event:Remove(fn, obj)
    local found = removeFrom(self.list, fn, obj) or removeFrom(self.adding, fn, obj)
    if found then
        if self.firing then
            self.dirty = true
        else
            compact(self.list)
        end
    end
    return found
end

function Event:Count()
    local n = 0
    for _, list in ipairs({ self.list, self.adding }) do
        for i = 1, #list do
            if not list[i].removed then
                n = n + 1
            end
        end
    end
    return n
end

function Event:Clear()
    for i = 1, #self.list do
        self.list[i].removed = true
    end
    for i = 1, #self.adding do
        self.adding[i].removed = true
    end
    self.dirty = true
    if not self.firing then
        compact(self.list)
        self.adding = {}
        self.dirty = false
    end
end

function Event:__call(...)
    if self.firing then
        error("event '" .. tostring(self.name) .. "' fired while firing", 2)
    end
    self.firing = true
    local list = self.list
    local failure
    for i = 1, #list do
        local e = list[i]
        if not e.removed then
            local ok, err
            if e.obj ~= nil then
                ok, err = xpcall(e.fn, traceback, e.obj, ...)
            else
                ok, err = xpcall(e.fn, traceback, ...)
            end
            if not ok and failure == nil then
                failure = err
            end
        end
    end
    self.firing = false
    if self.dirty then
        compact(list)
        self.dirty = false
    end
    local adding = self.adding
    if #adding > 0 then
        for i = 1, #adding do
            if not adding[i].removed then
                list[#list + 1] = adding[i]
            end
        end
        self.adding = {}
    end
    if failure ~= nil then
        error(failure, 0)
    end
end

return Event
