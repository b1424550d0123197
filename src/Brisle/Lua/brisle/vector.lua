-- Script-side forms of the engine's value types. Native calls take any table with the named fields
-- and return new tables carrying these metatables.
local setmetatable, sqrt, format = setmetatable, math.sqrt, string.format
local registry = debug.getregistry()

local function define(name, fields)
    local mt = {}
    mt.__index = mt
    mt.__tostring = function(v)
        local parts = {}
        for i = 1, #fields do
            parts[i] = format("%.3f", v[fields[i]] or 0)
        end
        return name .. "(" .. table.concat(parts, ", ") .. ")"
    end
    mt.__eq = function(a, b)
        for i = 1, #fields do
            local f = fields[i]
            if a[f] ~= b[f] then
                return false
            end
        end
        return true
    end
    registry["brisle." .. name] = mt
    _G[name] = mt
    return mt
end

local function vector(name, fields)
    local mt = define(name, fields)
    local n = #fields
    function mt.New(...)
        local v = {}
        local args = { ... }
        for i = 1, n do
            v[fields[i]] = args[i] or 0
        end
        return setmetatable(v, mt)
    end
    mt.__add = function(a, b)
        local v = {}
        for i = 1, n do
            local f = fields[i]
            v[f] = a[f] + b[f]
        end
        return setmetatable(v, mt)
    end
    mt.__sub = function(a, b)
        local v = {}
        for i = 1, n do
            local f = fields[i]
            v[f] = a[f] - b[f]
        end
        return setmetatable(v, mt)
    end
    mt.__mul = function(a, b)
        if type(a) == "number" then
            a, b = b, a
        end
        local v = {}
        for i = 1, n do
            local f = fields[i]
            v[f] = a[f] * b
        end
        return setmetatable(v, mt)
    end
    function mt.Magnitude(a)
        local s = 0
        for i = 1, n do
            local c = a[fields[i]]
            s = s + c * c
        end
        return sqrt(s)
    end
    return mt
end

vector("Vector2", { "x", "y" })
vector("Vector3", { "x", "y", "z" })
vector("Vector4", { "x", "y", "z", "w" })

local quaternion = define("Quaternion", { "x", "y", "z", "w" })
function quaternion.New(x, y, z, w)
    return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, quaternion)
end

local color = define("Color", { "r", "g", "b", "a" })
function color.New(r, g, b, a)
    return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, color)
end

local rect = define("Rect", { "x", "y", "width", "height" })
function rect.New(x, y, width, height)
    return setmetatable({ x = x or 0, y = y or 0, width = width or 0, height = height or 0 }, rect)
end
