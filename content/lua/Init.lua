-- Entry script of the sample game. The host runs it once when the main script state starts, then
-- calls OnLuaInit with the head configuration's script code (empty outside bundle mode).

local Toolkit = Framework.Tools.LuaToolkit

local function log(text)
    Toolkit.LogEx("[lua] " .. text)
end

function OnLuaInit(headCode)
    log(string.format("Init.lua: OnLuaInit (head code: %s)", headCode == "" and "none" or "given"))
    log(string.format("Init.lua: %s, scripts from %s, %d-bit",
        Toolkit.IsPublishVersion() and "release build" or "development build",
        Toolkit.IsLoadFromBundle() and "bundles" or "loose files",
        Toolkit.Is64Bit() and 64 or 32))
    -- Survives a reload of the scripts: the native side keeps it.
    local starts = tonumber(Toolkit.GetRuntimeData("sample.starts") or "0") + 1
    Toolkit.SetRuntimeData("sample.starts", tostring(starts))
    log("Init.lua: script start number " .. starts)
end
