-- The sample's texts by their ids in the localization tables (raw/config/localization/<language>), for the texts
-- the scripts set; template texts name their ids on their LocalText components. Simplified Chinese reads no table
-- (the templates are written in it), so its script texts come from the table kept beside the others for tools.
-- A text may hold string.format fields ("%d", "%s") that the arguments fill.
local Texts = {}

local Toolkit = Framework.Tools.LuaToolkit
local Localization = Framework.Localization.LocalizationManager
local LF = Framework.Resource.LoaderFactory
local Mode = Framework.Resource.LoaderMode
local cjson = require("cjson")

local TEMPLATE_LANGUAGE = "chs"
local templateTable

local function templateText(id)
    if templateTable == nil then
        local loader = LF.LoadBytes("Config/Localization/" .. TEMPLATE_LANGUAGE, Mode.Sync)
        -- The loader's result is the file's bytes, as a Lua string (nil when no store holds the file).
        local bytes = loader.ResultObject
        LF.ReleaseLoader(loader, false)
        templateTable = bytes ~= nil and cjson.decode(bytes) or {}
    end
    return templateTable[tostring(id)]
end

-- The text of `id` in the current language, its fields filled from the further arguments. A missing text reads
-- as the translation table answers it ("Error:" and the id in a development build, empty in a release build).
function Texts.Get(id, ...)
    local text
    if Toolkit.GetCurLanguage() == TEMPLATE_LANGUAGE then
        text = templateText(id) or Localization.Instance:GetTransStr(id)
    else
        text = Localization.Instance:GetTransStr(id)
    end
    if text == nil then
        return ""
    end
    if select("#", ...) > 0 and not text:find("^Error:") then
        return string.format(text, ...)
    end
    return text
end

return Texts
