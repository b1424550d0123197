-- The hero sample: entity 1 carries the hero model (avatar, body, hair and weapon parts, the hero
-- controller) standing on the stage's navigation mesh, with a window of buttons: Walk (to the other side
-- of the stage; the move's result is logged), Wave (a trigger of the controller; its clip sounds and
-- sparkles), Look (the head turns to the camera), Hair (swaps the hair part), Dash (a short rush forward
-- leaving an afterimage trail, started by the dash clip's event) and Close. The lobby's main window hides
-- while it is open. The hero casts a shadow on the stage.
local HeroWindow = {}

local UI = Framework.UI.UIUtils
local Toolkit = Framework.Tools.LuaToolkit
local ModelFactory = Framework.Entity.ModelFactory
local EntityFactory = Framework.Entity.EntityFactory
local StageNavMesh = Framework.Entity.StageNavMesh
local Texts = require("ui.Texts")

local BUTTON, TEXT = 2, 1
local ENTITY_ID = 1
local SYNC = 1
-- In front of the pedestal and behind it, on the stage as start.scene places it (its navigation mesh is in
-- that world space too).
local SPOTS = { { 8.631, -2.2, 5.636 }, { 12.169, -2.2, 6.364 } }
-- What the state line shows, by the ids of the localization tables.
local WAVE, LOOK, DASH, WALKING, NO_WAY, ARRIVED, NOT_ARRIVED, HAIR = 1071, 1072, 1074, 1075, 1076, 1077, 1078, 1079

local Window = {}

function Window.OnCtorEnd(self, id, controller)
    self.id = id
    self.controller = controller
end

function Window.OnInitEnd(self)
    local c = self.controller
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnWalk"), Window.OnClickWalk, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnWave"), Window.OnClickWave, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnLook"), Window.OnClickLook, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnHair"), Window.OnClickHair, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnDash"), Window.OnClickDash, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnClose"), Window.OnClickClose, 0.3)
    self.state = c:GetCom(TEXT, "State")
end

-- The log line for developers; the state line in the player's language.
local function show(text, shown)
    Toolkit.LogEx("[lua] hero: " .. text)
    if HeroWindow.window ~= nil and HeroWindow.window.state ~= nil then
        HeroWindow.window.state.Value = shown
    end
end

function Window.OnClickWalk(self, btn)
    HeroWindow.spot = HeroWindow.spot % #SPOTS + 1
    local to = SPOTS[HeroWindow.spot]
    local aux = HeroWindow.aux
    if aux ~= nil then aux:SetBoolParam("moving", true) end
    local started = HeroWindow.movement:MoveToPos(to[1], to[2], to[3], nil, function(arrived)
        if HeroWindow.aux ~= nil then HeroWindow.aux:SetBoolParam("moving", false) end
        show("walk ended, arrived " .. tostring(arrived), Texts.Get(arrived and ARRIVED or NOT_ARRIVED))
    end)
    show("walk started " .. tostring(started), Texts.Get(started and WALKING or NO_WAY))
end

function Window.OnClickWave(self, btn)
    if HeroWindow.aux ~= nil then
        HeroWindow.aux:PlayAnimatorByCondition("wave")
        show("wave", Texts.Get(WAVE))
    end
end

function Window.OnClickLook(self, btn)
    if HeroWindow.aux ~= nil then
        HeroWindow.aux:SetAnimatorLookAtCamera()
        show("look", Texts.Get(LOOK))
    end
end

function Window.OnClickHair(self, btn)
    HeroWindow.hair = HeroWindow.hair == "models/hero/hero_hair" and "models/hero/hero_hair2" or "models/hero/hero_hair"
    ModelFactory.AddModelPart(HeroWindow.modelId, "bodyPart2", HeroWindow.hair)
    show("hair " .. HeroWindow.hair, Texts.Get(HAIR, HeroWindow.hair == "models/hero/hero_hair" and 1 or 2))
end

function Window.OnClickDash(self, btn)
    if HeroWindow.aux == nil then return end
    HeroWindow.aux:PlayAnimatorByCondition("dash")
    local fx, _, fz = EntityFactory.GetEntityTransformForward(ENTITY_ID)
    HeroWindow.movement:startMoving(fx * 4, 0, fz * 4, 0.3)
    show("dash", Texts.Get(DASH))
end

function Window.OnClickClose(self, btn)
    HeroWindow.onClose(self.id)
end

function Window.OnDestroyStart(self)
    HeroWindow.Teardown()
end

-- Puts the hero on the stage and opens its window.
function HeroWindow.Open(onClose, lobbyId)
    HeroWindow.onClose = onClose
    HeroWindow.lobbyId = lobbyId
    HeroWindow.spot = 1
    HeroWindow.hair = "models/hero/hero_hair"
    StageNavMesh.Load("navmesh/stage.navmesh")
    local entity = EntityFactory.CreateEntity(ENTITY_ID, "Hero", "players")
    HeroWindow.entity = entity
    local start = SPOTS[1]
    entity:SetRotation(0, 180, 0)
    HeroWindow.modelId = ModelFactory.CreateModelAll({
        avatar = "models/hero/hero",
        animator = "animators/hero.controller",
        parts = { bodyPart2 = HeroWindow.hair, bodyPart3 = "models/hero/hero_weapon" },
    }, function(id)
        local model = ModelFactory.GetModelObject(id)
        entity:InitModelAfterLoaded(model)
        HeroWindow.aux = entity:GetModelAux()
        -- The hero casts the sun's shadow on the stage; releasing the model withdraws it.
        Framework.Render.ShadowMapHelper.RegisterSceneObject(model, true, true)
    end, true, SYNC)
    entity:AddNavmeshAgent()
    HeroWindow.movement = entity:AddMovementAux()
    entity:Teleport(start[1], start[2], start[3])
    if lobbyId ~= nil then UI.SetUIHide(lobbyId, true) end
    local window = setmetatable({}, { __index = Window })
    HeroWindow.window = window
    return UI.CreateUIWindow("Lobby/LobbyHero", window, true, 30)
end

function HeroWindow.Teardown()
    if HeroWindow.modelId ~= nil then
        ModelFactory.ReleaseModel(HeroWindow.modelId)
        HeroWindow.modelId = nil
    end
    EntityFactory.ReleaseEntity(ENTITY_ID)
    HeroWindow.aux = nil
    HeroWindow.window = nil
    if HeroWindow.lobbyId ~= nil then UI.SetUIHide(HeroWindow.lobbyId, false) end
end

return HeroWindow
