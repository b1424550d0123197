-- The sample lobby: a main window (localized title, banner, coin counter, buttons), a second
-- window opened from it, the back key closing the top window, a run-time language switch, a
-- quality button that steps through the quality levels and a rendering window (material progress
-- bars, a loading bar, a masked sparkle effect, an outlined title, a blurred screen capture) and the
-- hero window (the hero on the stage walking, waving, looking at the camera, changing its hair), the
-- board window (units dragged onto a board, a die, a camera path, a house zone), the rich-content
-- window, whose chat links are answered here, and a frosted side panel over the blurred screen behind it.
local Lobby = {}

local UI = Framework.UI.UIUtils
local Toolkit = Framework.Tools.LuaToolkit
local Localization = Framework.Localization.LocalizationManager
local Quality = Framework.Settings.GameQualitySettings
local Effects = Framework.PostProcessing.ImageEffectManager
local Texts = require("ui.Texts")

-- Control types of the widget lookup.
local TEXT, BUTTON, SLIDER, JUMPER, SCENE_OBJECT, LAZY_EFFECT, PROGRESS, FROSTED, SHOT = 1, 2, 10, 20, 23, 25, 26, 31, 34
local SHORT_NUM = 1

-- Texts of the localization tables that the scripts fill in.
local QUALITY, LOADING, LOADED, LINK = 1009, 1034, 1035, 1068

-- Open window ids, bottom first.
local stack = {}

local function push(id) stack[#stack + 1] = id end

local function remove(id)
    for i = #stack, 1, -1 do
        if stack[i] == id then
            table.remove(stack, i)
            return
        end
    end
end

local Main = {}
local Second = {}
local Render = {}

function Main.OnCtorEnd(self, id, controller)
    self.id = id
    self.controller = controller
end

function Main.OnInitEnd(self)
    local c = self.controller
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnOpen"), Main.OnClickOpen, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnLanguage"), Main.OnClickLanguage, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnCoins"), Main.OnClickCoins, 0)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnQuality"), Main.OnClickQuality, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnRender"), Main.OnClickRender, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnCamera"), Main.OnClickCamera, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnWidgets"), Main.OnClickWidgets, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnRich"), Main.OnClickRich, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnBloom"), Main.OnClickBloom, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnBlur"), Main.OnClickBlur, 0.6)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnTint"), Main.OnClickTint, 0.6)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnProfile"), Main.OnClickProfile, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnHero"), Main.OnClickHero, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnGarden"), Main.OnClickGarden, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnShowcase"), Main.OnClickShowcase, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnBoard"), Main.OnClickBoard, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnPreview"), Main.OnClickPreview, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnFrost"), Main.OnClickFrost, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnNetwork"), Main.OnClickNetwork, 0.3)
    -- The background drifts a little with the phone's rotation (it stays put without a gyroscope).
    Framework.Device.GyroUtils.AddActorOnGameObject(c:GetCom(SCENE_OBJECT, "Background"),
        Framework.Device.GyroBehaviourType.MAIN_MENU, Framework.Device.GyroPropertyType.POSITION, 6, 6)
    self.qualityLabel = c:GetCom(TEXT, "BtnQuality/Label")
    Main.ShowQuality(self)
    self.coinFx = c:GetCom(LAZY_EFFECT, "BtnCoins/CoinFx")
    self.coins = c:GetCom(JUMPER, "Coins")
    self.coins:SetDisplayMode(SHORT_NUM)
    self.coins:SetValue(Lobby.coins, false)
end

function Main.OnClickOpen(self, btn)
    Lobby.OpenSecond()
end

function Main.OnClickRender(self, btn)
    Lobby.OpenRender()
end

-- The camera sample over the 3D scene; the lobby's window hides meanwhile, and the back key closes it like any window.
function Main.OnClickCamera(self, btn)
    Lobby.CloseFrost()
    push(require("ui.CameraWindow").Open(Lobby.Close, self.id))
end

-- Image effects on the scene camera: bloom on and off; a radial blur faded in, then out, over 0.5 s;
-- a warm tint faded in and out that leaves the actors clear; the scene's profiles in turn.
Lobby.effects = { bloom = false, blur = false, tint = false, profile = 0 }
local PROFILES = { "PostFxDefault", "Warm" }

local function logEffect(name, on)
    Toolkit.LogEx("[lua] Lobby: " .. name .. (on and " on" or " off"))
end

function Main.OnClickBloom(self, btn)
    Lobby.effects.bloom = not Lobby.effects.bloom
    logEffect("bloom", Lobby.effects.bloom)
    Effects.SwitchBloom(Lobby.effects.bloom, false)
end

function Main.OnClickBlur(self, btn)
    Lobby.effects.blur = not Lobby.effects.blur
    logEffect("radial blur", Lobby.effects.blur)
    if Lobby.effects.blur then
        Effects.FadeInRadialBlur(nil, {}, 0.5, 0)
    else
        Effects.FadeOutRadialBlur(nil, 0.5, 0)
    end
end

function Main.OnClickTint(self, btn)
    Lobby.effects.tint = not Lobby.effects.tint
    logEffect("tint", Lobby.effects.tint)
    if Lobby.effects.tint then
        Effects.FadeInTintColor(nil, { r = 1, g = 0.75, b = 0.45, a = 1 }, false, 0.5, 1)
    else
        Effects.FadeOutTintColor(nil, 0.5, 1)
    end
end

function Main.OnClickProfile(self, btn)
    Lobby.effects.profile = Lobby.effects.profile % #PROFILES + 1
    Toolkit.LogEx("[lua] Lobby: profile " .. PROFILES[Lobby.effects.profile])
    Effects.ApplyScenePostFxProfile(nil, PROFILES[Lobby.effects.profile], true)
end

-- A light-mapped garden piece loaded into the scene in front of the stage (where the scene's loader root stands); a
-- second click unloads it.
Lobby.garden = false

function Main.OnClickGarden(self, btn)
    Lobby.garden = not Lobby.garden
    if Lobby.garden then
        Framework.DynamicScene.DynamicSceneUtil.LoadScene("scenes/pieces/garden.prefab")
    else
        Framework.DynamicScene.DynamicSceneUtil.UnloadScene("scenes/pieces/garden.prefab")
    end
end

-- A showcase stage with the hero on its first anchor; a second click takes it away.
function Main.OnClickShowcase(self, btn)
    local Stages = Framework.DynamicScene.DynamicStageUtils
    if Lobby.showcase ~= nil then
        Stages.DestroyDynamicStage(Lobby.showcase)
        Lobby.showcase = nil
        return
    end
    local stage = Stages.CreateDynamicStageSync("stages/showcase.prefab")
    if stage == nil then
        return
    end
    stage:Init()
    -- In front of the stage, in the lobby's open third, where the main camera shows it.
    stage:SetPosition(5.2, -1.8, -2.5)
    stage:SetRotation(0, 180, 0)
    stage:AddModel({ avatar = "models/hero/hero", animator = "animators/hero.controller",
        parts = { bodyPart3 = "models/hero/hero_weapon" } }, nil, 0, true)
    Lobby.showcase = stage
end

function Main.OnClickWidgets(self, btn)
    Lobby.OpenWidgets()
end

function Main.OnClickRich(self, btn)
    Lobby.OpenRich()
end

-- The hero on the stage, with its window of actions; the lobby's window hides meanwhile.
function Main.OnClickHero(self, btn)
    Lobby.CloseFrost()
    push(require("ui.HeroWindow").Open(Lobby.Close, self.id))
end

-- The drag-and-place board with its die, camera path and house zone; the lobby's window hides meanwhile.
function Main.OnClickBoard(self, btn)
    Lobby.CloseFrost()
    push(require("ui.BoardWindow").Open(Lobby.Close, self.id))
end

-- The model-stage previews; the lobby's window hides meanwhile.
function Main.OnClickPreview(self, btn)
    Lobby.CloseFrost()
    require("ui.PreviewWindow").Open(Lobby.Close, self.id, push)
end

function Main.OnClickFrost(self, btn)
    Lobby.ToggleFrost()
end

-- A text and a picture from the loopback patch server (ui/NetworkWindow.lua); the back key closes it.
function Main.OnClickNetwork(self, btn)
    push(require("ui.NetworkWindow").Open(Lobby.Close))
end

function Main.OnClickCoins(self, btn)
    Lobby.coins = Lobby.coins + 2500
    self.coins:SetValue(Lobby.coins, true)
    -- A burst of coins over the button (its glints only from quality level 1).
    if self.coinFx ~= nil then
        self.coinFx:PlayEffect()
    end
end

-- Steps to the next quality level (after the highest comes the lowest), with that level's flags.
function Main.OnClickQuality(self, btn)
    require("QualityStep").Next()
    Main.ShowQuality(self)
end

function Main.ShowQuality(self)
    if self.qualityLabel ~= nil then
        self.qualityLabel.Value = Texts.Get(QUALITY, Quality.QualityLevel)
    end
end

-- Moves to the next configured language and rebuilds the lobby so every text takes it.
function Main.OnClickLanguage(self, btn)
    local list = Toolkit.GetLanguages()
    local current = Toolkit.GetCurLanguage()
    local next = list[1]
    for i = 1, #list do
        if list[i] == current then
            next = list[i % #list + 1]
        end
    end
    Toolkit.SetCurLanguage(next)
    Localization.Instance:InitTranslateDic(true)
    Lobby.Reopen()
end

function Second.OnCtorEnd(self, id, controller)
    self.id = id
    self.controller = controller
end

function Second.OnInitEnd(self)
    local c = self.controller
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnClose"), Second.OnClickClose, 0.3)
    -- Thai has no spaces between words: the toolkit puts one wherever a line of the notice must break.
    local notice = c:GetCom(TEXT, "Notice")
    if notice ~= nil and Toolkit.GetCurLanguage() == "th" then
        notice.Value = Toolkit.ThaiTextModify(notice, notice.Value)
    end
end

function Second.OnClickClose(self, btn)
    Lobby.Close(self.id)
end

function Render.OnCtorEnd(self, id, controller)
    self.id = id
    self.controller = controller
end

function Render.OnInitEnd(self)
    local c = self.controller
    self.bars = { c:GetCom(PROGRESS, "Area/Bar"), c:GetCom(PROGRESS, "Area/SymBar"), c:GetCom(PROGRESS, "Area/Ring") }
    self.loading = c:GetCom(SLIDER, "Area/Loading")
    self.loadState = c:GetCom(TEXT, "Area/LoadState")
    self.shot = c:GetCom(SHOT, "Area/Shot")
    c:AddSliderOnValueChanged(c:GetCom(SLIDER, "Area/Slider"), Render.OnSlide)
    c:AddButtonOnClick(c:GetCom(BUTTON, "Area/BtnLoad"), Render.OnClickLoad, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "Area/BtnCapture"), Render.OnClickCapture, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "Area/BtnBlur"), Render.OnClickBlur, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "Area/BtnClose"), Render.OnClickClose, 0.3)
end

-- The slider drives the bar, the symmetric bar and the ring together.
function Render.OnSlide(self, slider, value)
    for _, bar in ipairs(self.bars) do
        bar:SetProgress(value)
    end
end

-- A loading bar that runs ahead to 0.8 in two seconds, then on to the end, and says when it got there.
function Render.OnClickLoad(self, btn)
    self.loadState.Value = Texts.Get(LOADING)
    self.controller:InitLoadingBar(self.loading, 0.8, 2, Render.OnLoaded)
    self.controller:SetLoadingValue(self.loading, 1)
end

function Render.OnLoaded(self)
    self.loadState.Value = Texts.Get(LOADED)
end

-- The capture shows at the end of this frame; Blur then blurs what it shows.
function Render.OnClickCapture(self, btn)
    self.controller:StopImageBlur(self.shot)
    self.controller:RefreshScreenshot(self.shot)
end

function Render.OnClickBlur(self, btn)
    self.controller:SetImageBlur(self.shot, 3, 1.5)
end

function Render.OnClickClose(self, btn)
    self.controller:CleanScreenshot(self.shot)
    Lobby.Close(self.id)
end

-- The frosted side panel: a window of its own at a sort order from which windows are blur-immune, so the
-- no-blur UI camera draws it after everything else, over the blurred copy of the screen that its consumer asks
-- for. The copy freezes half a second after the panel opens; "Snapshot" takes a new one.
local FROST_ORDER = 90
local Frost = {}

function Frost.OnCtorEnd(self, id, controller)
    self.id = id
    self.controller = controller
end

function Frost.OnInitEnd(self)
    local c = self.controller
    self.frosted = c:GetCom(FROSTED, "Panel")
    c:AddButtonOnClick(c:GetCom(BUTTON, "Panel/BtnSnapshot"), Frost.OnClickSnapshot, 0.3)
end

function Frost.OnClickSnapshot(self, btn)
    self.controller:RefreshUnionTexture(self.frosted)
end

-- Opens the frosted panel, or closes it when it is open.
function Lobby.ToggleFrost()
    if Lobby.frostId ~= nil then
        Lobby.CloseFrost()
        return
    end
    UI.SetBlurOrder(FROST_ORDER)
    Lobby.frostId = UI.CreateUIWindow("Lobby/LobbyFrost", setmetatable({}, { __index = Frost }), true, FROST_ORDER)
    -- A window made open is not yet sorted onto the no-blur camera: decide it now.
    UI.UpdateBlurImmune(Lobby.frostId)
end

function Lobby.CloseFrost()
    if Lobby.frostId ~= nil then
        UI.DestroyUI(Lobby.frostId)
        Lobby.frostId = nil
    end
end

Lobby.coins = 12000

function Lobby.Open()
    local main = setmetatable({}, { __index = Main })
    local id = UI.CreateUIWindow("Lobby/LobbyMain", main, true, 10)
    -- Without its first window the game cannot be played: say so, and the start fails.
    if main.controller == nil then
        UI.DestroyUI(id)
        error("the lobby window could not be made from its template Lobby/LobbyMain", 0)
    end
    push(id)
    Lobby.mainId = id
    return id
end

function Lobby.OpenSecond()
    local id = UI.CreateUIWindow("Lobby/LobbySecond", setmetatable({}, { __index = Second }), true, 20)
    push(id)
    return id
end

function Lobby.OpenRender()
    local id = UI.CreateUIWindow("Lobby/LobbyRender", setmetatable({}, { __index = Render }), true, 30)
    push(id)
    return id
end

function Lobby.OpenWidgets()
    local id = require("ui.LobbyWidgets").Open(30, Lobby.Close)
    push(id)
    return id
end

function Lobby.OpenRich()
    local id = require("ui.LobbyRich").Open(40, Lobby.Close)
    push(id)
    return id
end

-- A chat link's payload arrives as text only: it is remembered and answered with the notice to show.
function Lobby.OnChatLink(payload)
    Lobby.lastChatLink = payload
    return Texts.Get(LINK, payload)
end

function Lobby.Close(id)
    remove(id)
    UI.DestroyUI(id)
end

-- Closes every window and opens the main one again (after a language change).
function Lobby.Reopen()
    Lobby.CloseFrost()
    for i = #stack, 1, -1 do
        UI.DestroyUI(stack[i])
        stack[i] = nil
    end
    Lobby.Open()
end

-- The back key: closes the top window, but never the lobby itself. True when one was closed.
function Lobby.OnBackPressed()
    if #stack <= 1 then
        return false
    end
    Lobby.Close(stack[#stack])
    return true
end

function Lobby.TopWindow()
    return stack[#stack]
end

return Lobby
