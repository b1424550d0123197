-- The network sample: a text fetched through the script HTTP facade and a picture through the web image
-- cache, both from the loopback patch server that `./run --patch` starts (it serves content/raw/net under
-- "sample/"). Without a server the window shows the error each request ended with. "Fetch again" asks anew.
local NetworkWindow = {}

local UI = Framework.UI.UIUtils
local Toolkit = Framework.Tools.LuaToolkit
local Http = Framework.Network.HttpUtils
local Images = Framework.Network.WebResourcesHelper.Instance
local Texts = require("ui.Texts")

local TEXT, BUTTON, RAW_IMAGE = 1, 2, 6
-- The patch server's default address, when the package names no server of its own.
local DEFAULT_SERVER = "http://127.0.0.1:47615"
local TRIES = 1
-- The window's lines, by the ids of the localization tables.
local SERVER, TEXT_ASKING, PICTURE_ASKING, TEXT_DONE, TEXT_FAILED, PICTURE_DONE, PICTURE_FAILED = 1111, 1112, 1113, 1114, 1115, 1116, 1117

-- Where to fetch from: set this before opening to use another server (tests do).
NetworkWindow.server = nil

local function serverRoot()
    if NetworkWindow.server ~= nil then
        return NetworkWindow.server
    end
    local version = Toolkit.GetPkgPatchVersion()
    local base = version ~= nil and version:GetDownloadVersionUrl() or ""
    return base:match("^(https?://[^/]+)") or DEFAULT_SERVER
end

local function log(text)
    Toolkit.LogEx("[lua] network: " .. text)
end

local Window = {}

function Window.OnCtorEnd(self, id, controller)
    self.id = id
    self.controller = controller
end

function Window.OnInitEnd(self)
    local c = self.controller
    c:AddButtonOnClick(c:GetCom(BUTTON, "Panel/BtnFetch"), Window.OnClickFetch, 0.5)
    c:AddButtonOnClick(c:GetCom(BUTTON, "Panel/BtnClose"), Window.OnClickClose, 0.3)
    self.server = c:GetCom(TEXT, "Panel/Server")
    self.textState = c:GetCom(TEXT, "Panel/TextState")
    self.imageState = c:GetCom(TEXT, "Panel/ImageState")
    self.picture = c:GetCom(RAW_IMAGE, "Panel/Picture")
    self.picture.Enabled = false
    Window.Fetch(self, false)
end

-- Each answer comes once, in a later frame; a window closed meanwhile ignores it.
function Window.Fetch(self, again)
    local root = serverRoot()
    self.server.Value = Texts.Get(SERVER, root)
    self.textState.Value = Texts.Get(TEXT_ASKING)
    self.imageState.Value = Texts.Get(PICTURE_ASKING)
    Http.Get(root .. "/sample/hello.txt", function(code, text)
        if self.closed then return end
        if code == 0 then
            self.textState.Value = Texts.Get(TEXT_DONE, #text, text)
        else
            self.textState.Value = Texts.Get(TEXT_FAILED, code, tostring(text))
        end
        log("text answered " .. code)
    end, TRIES)
    local url = root .. "/sample/picture.png"
    local function onPicture(code, texture, message)
        if self.closed then return end
        if texture ~= nil then
            self.picture.Texture = texture
            self.picture.Enabled = true
            self.imageState.Value = Texts.Get(PICTURE_DONE, url)
        else
            self.picture.Texture = nil
            self.picture.Enabled = false
            self.imageState.Value = Texts.Get(PICTURE_FAILED, code, tostring(message))
        end
        log("picture answered " .. code)
    end
    -- The address is the picture's key: another server's picture is another picture.
    if again then
        -- A fresh download, also after a failure: the loader of the last try goes first.
        Images:ForceLoadFromWeb(url, url, onPicture, false)
    else
        Images:LoadTexture(url, url, onPicture, false, true)
    end
end

function Window.OnClickFetch(self, btn)
    Window.Fetch(self, true)
end

function Window.OnClickClose(self, btn)
    NetworkWindow.onClose(self.id)
end

-- The window goes by its button or the back key; answers still on their way find it closed.
function Window.OnDestroyStart(self)
    self.closed = true
end

function NetworkWindow.Open(onClose)
    NetworkWindow.onClose = onClose
    return UI.CreateUIWindow("Network/NetworkWindow", setmetatable({}, { __index = Window }), true, 30)
end

return NetworkWindow
