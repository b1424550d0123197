-- Binary packing of numbers and strings: struct.pack(fmt, ...), struct.unpack(fmt, s [, pos]) and
-- struct.size(fmt). Format letters: ">" big-endian, "<" little-endian, "=" native, "!n" alignment n
-- (no n: the natural one), "x" a padding byte, "b"/"B" signed/unsigned char, "h"/"H" short,
-- "l"/"L" long (8 bytes), "T" size_t, "in"/"In" signed/unsigned integer of n bytes (default 4),
-- "f" float, "d" double, "s" zero-terminated string, "cn" n characters (n = 0: the whole string in
-- pack; in unpack the length is the previous unpacked number). Spaces are ignored.
local ffi = require("ffi")
local bit = require("bit")
local byte, char, sub, find, rep = string.byte, string.char, string.sub, string.find, string.rep
local concat, floor, ceil, error, tonumber, type = table.concat, math.floor, math.ceil, error, tonumber, type

local struct = {}

local native_little = ffi.abi("le")
local fbuf = ffi.new("float[1]")
local dbuf = ffi.new("double[1]")

local function read_number(fmt, i)
    local digits = string.match(fmt, "^%d+", i)
    if digits == nil then
        return nil, i
    end
    return tonumber(digits), i + #digits
end

-- Walks a format, calling item(letter, size, count) for each item; handles endianness and alignment.
local function parse(fmt, item)
    local i, little, maxalign, pos = 1, native_little, 1, 0
    local n = #fmt
    while i <= n do
        local c = sub(fmt, i, i)
        i = i + 1
        local size, count
        if c == " " then
        elseif c == ">" then little = false
        elseif c == "<" then little = true
        elseif c == "=" then little = native_little
        elseif c == "!" then
            local a
            a, i = read_number(fmt, i)
            maxalign = a or 8
        else
            if c == "b" or c == "B" or c == "x" then size = 1
            elseif c == "h" or c == "H" then size = 2
            elseif c == "l" or c == "L" or c == "T" then size = 8
            elseif c == "i" or c == "I" then
                size, i = read_number(fmt, i)
                size = size or 4
                if size < 1 or size > 8 then
                    error("integral size " .. size .. " is not between 1 and 8", 3)
                end
            elseif c == "f" then size = 4
            elseif c == "d" then size = 8
            elseif c == "s" then size = 0
            elseif c == "c" then
                count, i = read_number(fmt, i)
                count = count or 1
                size = 0
            else
                error("invalid format option '" .. c .. "'", 3)
            end
            local align = size
            if align > maxalign then align = maxalign end
            if align > 1 and c ~= "c" and c ~= "s" and c ~= "x" then
                local pad = (align - pos % align) % align
                if pad > 0 then
                    item("x", pad, nil, little)
                    pos = pos + pad
                end
            end
            pos = pos + item(c, size, count, little)
        end
    end
end

-- Integers go through a 64-bit cell, so every size up to 8 bytes keeps all its bits (doubles alone
-- lose the low bytes of 7- and 8-byte values); byte k of the value is b[k - 1] on a little-endian host.
local cell = ffi.new("union { int64_t i; uint64_t u; uint8_t b[8]; }")
local function cell_byte(k)
    return native_little and k - 1 or 8 - k
end

-- Fractions go toward zero, as the C cast of the usual struct library does.
local function int_bytes(v, size, little)
    if v < 0 then
        cell.i = ceil(v)
    else
        cell.u = floor(v)
    end
    local t = {}
    for k = 1, size do
        t[k] = cell.b[cell_byte(k)]
    end
    local s = char(unpack(t))
    return little and s or s:reverse()
end

local function int_value(s, pos, size, little, signed)
    cell.u = 0
    local b
    for k = 1, size do
        b = byte(s, little and (pos + k - 1) or (pos + size - k))
        cell.b[cell_byte(k)] = b
    end
    if signed and b >= 128 then
        for k = size + 1, 8 do
            cell.b[cell_byte(k)] = 255
        end
    end
    return signed and tonumber(cell.i) or tonumber(cell.u)
end

local function ordered(s, little)
    if little == native_little then
        return s
    end
    return s:reverse()
end

function struct.pack(fmt, ...)
    local args = { ... }
    local argi = 0
    local out = {}
    local function nextarg(kind)
        argi = argi + 1
        local v = args[argi]
        if type(v) ~= kind then
            error("bad argument #" .. (argi + 1) .. " to 'pack' (" .. kind .. " expected, got " .. type(v) .. ")", 4)
        end
        return v
    end
    parse(fmt, function(c, size, count, little)
        if c == "x" then
            out[#out + 1] = rep("\0", size)
            return size
        elseif c == "f" then
            fbuf[0] = nextarg("number")
            out[#out + 1] = ordered(ffi.string(fbuf, 4), little)
            return 4
        elseif c == "d" then
            dbuf[0] = nextarg("number")
            out[#out + 1] = ordered(ffi.string(dbuf, 8), little)
            return 8
        elseif c == "s" then
            local s = nextarg("string")
            out[#out + 1] = s .. "\0"
            return #s + 1
        elseif c == "c" then
            local s = nextarg("string")
            if count == 0 then
                count = #s
            end
            if #s < count then
                error("bad argument #" .. (argi + 1) .. " to 'pack' (string too short)", 4)
            end
            out[#out + 1] = sub(s, 1, count)
            return count
        else
            out[#out + 1] = int_bytes(nextarg("number"), size, little)
            return size
        end
    end)
    return concat(out)
end

function struct.unpack(fmt, s, pos)
    if type(s) ~= "string" then
        error("bad argument #2 to 'unpack' (string expected, got " .. type(s) .. ")", 2)
    end
    pos = pos or 1
    local results = {}
    local function need(n)
        if pos + n - 1 > #s then
            error("bad argument #2 to 'unpack' (data string too short)", 4)
        end
    end
    parse(fmt, function(c, size, count, little)
        if c == "x" then
            need(size)
            pos = pos + size
            return size
        elseif c == "f" or c == "d" then
            need(size)
            local raw = ordered(sub(s, pos, pos + size - 1), little)
            local buf = c == "f" and fbuf or dbuf
            ffi.copy(buf, raw, size)
            results[#results + 1] = buf[0]
            pos = pos + size
            return size
        elseif c == "s" then
            local e = find(s, "\0", pos, true)
            if e == nil then
                error("bad argument #2 to 'unpack' (unfinished string in data)", 4)
            end
            results[#results + 1] = sub(s, pos, e - 1)
            local n = e - pos + 1
            pos = e + 1
            return n
        elseif c == "c" then
            if count == 0 then
                count = results[#results]
                results[#results] = nil
                if type(count) ~= "number" then
                    error("format 'c0' has no previous length", 4)
                end
            end
            need(count)
            results[#results + 1] = sub(s, pos, pos + count - 1)
            pos = pos + count
            return count
        else
            need(size)
            local signed = c == "b" or c == "h" or c == "l" or c == "i"
            results[#results + 1] = int_value(s, pos, size, little, signed)
            pos = pos + size
            return size
        end
    end)
    results[#results + 1] = pos
    return unpack(results)
end

function struct.size(fmt)
    local total = 0
    parse(fmt, function(c, size, count)
        if c == "s" or (c == "c" and count == 0) then
            error("options 'c0' and 's' have no fixed size", 4)
        end
        local n = c == "c" and count or size
        total = total + n
        return n
    end)
    return total
end

return struct
