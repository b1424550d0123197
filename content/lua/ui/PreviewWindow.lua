-- The preview sample: the hero on a model stage drawn into the window (drag to turn it, Next for the other
-- outfit, a fade-in when the window opens), a draw box on a second stage that opens as you slide across it,
-- and a real-time stage clip played into the third image with Clip. The lobby's main window hides meanwhile.
local PreviewWindow = {}

local UI = Framework.UI.UIUtils
local Toolkit = Framework.Tools.LuaToolkit
local Texts = require("ui.Texts")
local LF = Framework.Resource.LoaderFactory
local Mode = Framework.Resource.LoaderMode

-- What the window builds in its first frame, loaded before it shows (asynchronously, while the lobby goes on),
-- so opening it never stops the game to read bundles; the loaders are held until the window closes.
local PRELOAD = {
    "ui/lobby/lobbypreview.prefab",
    "ui/stage/herostage.prefab",
    "ui/stage/drawstage.prefab",
    "ui/stage/drawbox.prefab",
    "ui/stage/clipstage.prefab",
}

local BUTTON, TEXT, RAW_IMAGE = 2, 1, 6
local SYNC = 1
-- Where the stages stand below the model root: apart from each other and from the lobby's scene.
local HERO_AT, BOX_AT = { 0, -1000, 0 }, { 40, -1000, 0 }

local OUTFITS = {
    { bodyPart1 = "models/hero/hero_body", bodyPart2 = "models/hero/hero_hair", bodyPart3 = "models/hero/hero_weapon" },
    { bodyPart1 = "models/hero/hero_body", bodyPart2 = "models/hero/hero_hair2" },
}

local Window = {}
local HeroStage = {}
local BoxStage = {}

-- What the state line shows in the player's language for each developer log line, by the ids of the
-- localization tables ("outfit n" reads the outfit's number).
local SHOWN = { ["loading"] = 1034, ["box ready"] = 1094, ["box opened"] = 1095, ["clip started"] = 1096,
    ["clip ended"] = 1097, ["hero stage gone"] = 1098 }
local OUTFIT_TEXT = 1093

local function show(text)
    Toolkit.LogEx("[lua] preview: " .. text)
    if PreviewWindow.window ~= nil and PreviewWindow.window.state ~= nil then
        local outfit = text:match("^outfit (%d+)$")
        PreviewWindow.window.state.Value = outfit ~= nil and Texts.Get(OUTFIT_TEXT, tonumber(outfit)) or Texts.Get(SHOWN[text] or 0)
    end
end

function HeroStage.OnCtorEnd(self, id, stage) self.stage = stage end
function HeroStage.OnDestroyEnd(self) show("hero stage gone") end
function BoxStage.OnCtorEnd(self, id, stage) self.stage = stage end

local function addOutfit(stage)
    PreviewWindow.modelId = stage:AddModel({
        avatar = "models/hero/hero",
        animator = "animators/hero.controller",
        parts = OUTFITS[PreviewWindow.outfit],
    }, function(id)
        stage:SetOperationModel(id)
        show("outfit " .. PreviewWindow.outfit)
    end, true, SYNC)
end

function Window.OnCtorEnd(self, id, controller)
    self.id = id
    self.controller = controller
end

function Window.OnInitEnd(self)
    local c = self.controller
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnNext"), Window.OnClickNext, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnClip"), Window.OnClickClip, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnClose"), Window.OnClickClose, 0.3)
    self.state = c:GetCom(TEXT, "State")
    self.player = c:GetComByType(typeof(Framework.UI.UIRealtimeStagePlayer), "ClipImage")

    local hero = setmetatable({}, { __index = HeroStage })
    self.heroStageId = UI.CreateModelStage("Stage/HeroStage", HERO_AT[1], HERO_AT[2], HERO_AT[3], hero, 0)
    local stage = hero.stage
    self.heroStage = stage
    local heroImage = c:GetCom(RAW_IMAGE, "HeroImage")
    stage:SetRawImage(heroImage)
    -- A drag across the whole screen turns the hero once around.
    stage:SetOperationInfo(nil, 360, 1)
    -- The hero fades in from black with the window, through the stage camera's colour tint.
    stage:CameraFadeTo(nil, 0, 0.5)
    addOutfit(stage)

    local box = setmetatable({}, { __index = BoxStage })
    self.boxStageId = UI.CreateModelStage("Stage/DrawStage", BOX_AT[1], BOX_AT[2], BOX_AT[3], box, 0)
    local draw = box.stage
    draw:SetRawImage(c:GetCom(RAW_IMAGE, "BoxImage"))
    -- A sixth of the screen's width opens the box.
    draw:InitDrawModelStage(nil, 6, function() show("box opened") end)
    draw:PrepareOperation(1, function() show("box ready") end)
end

function Window.OnClickNext(self, btn)
    self.heroStage:DelModel(PreviewWindow.modelId)
    PreviewWindow.outfit = PreviewWindow.outfit % #OUTFITS + 1
    addOutfit(self.heroStage)
end

function Window.OnClickClip(self, btn)
    if self.player == nil then return end
    self.player:PlayRealtimeStage("ui/stage/clipstage.prefab", nil, function() show("clip ended") end)
    show("clip started")
end

function Window.OnClickClose(self, btn)
    PreviewWindow.onClose(self.id)
end

function Window.OnDestroyStart(self)
    UI.DestroyModelStage(self.heroStageId)
    UI.DestroyModelStage(self.boxStageId)
    PreviewWindow.window = nil
    PreviewWindow.ReleasePreloads()
    if PreviewWindow.lobbyId ~= nil then UI.SetUIHide(PreviewWindow.lobbyId, false) end
end

function PreviewWindow.ReleasePreloads()
    for _, loader in ipairs(PreviewWindow.preloads or {}) do LF.ReleaseLoader(loader, false) end
    PreviewWindow.preloads = nil
end

-- Loads what the window needs, then opens it over the hidden lobby and gives its id to opened(id). A click
-- while it loads does nothing more.
function PreviewWindow.Open(onClose, lobbyId, opened)
    if PreviewWindow.preloads ~= nil then return end
    PreviewWindow.onClose = onClose
    PreviewWindow.lobbyId = lobbyId
    PreviewWindow.outfit = 1
    PreviewWindow.preloads = {}
    local waiting = #PRELOAD
    local function loaded()
        waiting = waiting - 1
        if waiting > 0 or PreviewWindow.preloads == nil then return end
        if lobbyId ~= nil then UI.SetUIHide(lobbyId, true) end
        local window = setmetatable({}, { __index = Window })
        PreviewWindow.window = window
        opened(UI.CreateUIWindow("Lobby/LobbyPreview", window, true, 30))
    end
    show("loading")
    for i, path in ipairs(PRELOAD) do
        PreviewWindow.preloads[i] = LF.LoadObject(path, Mode.Async, function(ok, loader) loaded() end)
    end
end

return PreviewWindow
