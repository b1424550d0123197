-- The board sample: a small battlefield board (cells of both sides, a locked one) seen from above by a free
-- camera node; unit icons on the left are dragged out onto the cells (the unit shows its support link and the
-- cells it may not take); a die with a Roll button showing its face; a camera path clip played around the board
-- on a button; a house zone (a floor grid with a lock area and level labels) where a placed model is selected,
-- dragged and greyed. The lobby's main window hides while it is open.
local BoardWindow = {}

local UI = Framework.UI.UIUtils
local CM = Framework.CameraSystem.CameraManager
local NodeType = Framework.CameraSystem.CameraControllerNodeType
local LF = Framework.Resource.LoaderFactory
local Mode = Framework.Resource.LoaderMode
local Toolkit = Framework.Tools.LuaToolkit
local Texts = require("ui.Texts")

local TEXT, BUTTON, SCENE_OBJECT, DRAG_PINCH = 1, 2, 23, 32
local CENTRE = { 0, -40, 0 }
local FIRST_UNIT = 100
local HOUSE_MODEL = 200
-- Texts of the localization tables: a unit's name, the rolled face, the house zone's lock.
local UNIT_TEXT, FACE_TEXT, LOCKED_TEXT = 1081, 1086, 1087

local Window = {}

local function log(text) Toolkit.LogEx("[lua] board: " .. text) end

function Window.OnCtorEnd(self, id, controller)
    self.id = id
    self.controller = controller
end

function Window.OnInitEnd(self)
    local c = self.controller
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnClose"), Window.OnClickClose, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnRoll"), Window.OnClickRoll, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnPath"), Window.OnClickPath, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnHouse"), Window.OnClickHouse, 0.3)
    self.result = c:GetCom(TEXT, "Result")
    self.hint = c:GetCom(TEXT, "Hint")
    -- Over the house zone a gesture pad turns taps and drags into the placement editor's states.
    self.housePad = c:GetCom(SCENE_OBJECT, "HousePad")
    local pad = c:GetCom(DRAG_PINCH, "HousePad")
    pad:setClickFunc(function() UI.RearHouseChangeState("click", 0, 0) end)
    pad:setDragBeginFunc(function() UI.RearHouseChangeState("dragBegin", 0, 0) end)
    pad:setDragEndFunc(function()
        UI.RearHouseChangeState("dragEnd", 0, 0)
        if BoardWindow.houseModel ~= nil then BoardWindow.houseModel:SetGray(false) end
    end)
    BoardWindow.window = self
    for i = 1, 3 do
        local icon = c:GetCom(SCENE_OBJECT, "Units/Icon" .. i)
        c:GetCom(TEXT, "Units/Icon" .. i .. "/Label").Value = Texts.Get(UNIT_TEXT, i)
        c:AddDragOnGet(icon, function(t, go) BoardWindow.DragOut(i) end)
        c:AddDragOnClick(icon, function(t, go) t.hint.Value = Texts.Get(UNIT_TEXT, i) end)
    end
end

-- A unit: an entity with the unit model, placed from under the finger and carried until the finger lifts.
function BoardWindow.DragOut(i)
    local id = FIRST_UNIT + i
    local unit = {}
    function unit.OnDragGet(self, cell)
        if BoardWindow.plane ~= nil then BoardWindow.plane:ShowGridLockHint(id, { -3 }) end
    end
    function unit.OnDragEnter(self, cell)
        if BoardWindow.plane ~= nil then BoardWindow.plane:SetGridSelect(cell) end
    end
    function unit.OnDragPut(self, cell)
        log("unit " .. i .. " put on " .. cell)
        local plane = BoardWindow.plane
        if plane == nil then return end
        plane:ShowGridLockHint(id, {})
        plane:SetGridSelect(99)
        if cell ~= 99 then
            plane:ShowGridPutHint(cell, true)
            plane:ShowGridSupportHint(id, cell, cell > 0 and { 0 } or {})
        end
    end
    local controller = UI.SetDragTarget(unit, id, 99)
    if controller ~= nil and BoardWindow.units[id] == nil then
        local body = BoardWindow.unitLoader:GetClone(controller.Transform)
        BoardWindow.units[id] = body
    end
end

function Window.OnClickRoll(self, btn)
    local face = math.random(1, 6)
    local seconds = BoardWindow.die:RollDice(face)
    self.result.Value = seconds >= 0 and Texts.Get(FACE_TEXT, face) or "-"
    log("rolled " .. face .. " for " .. seconds .. " s")
end

function Window.OnClickPath(self, btn)
    CM.PlayCameraAnimator("camera/boardpath.anim", BoardWindow.centre.Transform, nil, 1, 0, 0)
end

function Window.OnClickHouse(self, btn)
    if BoardWindow.house == nil then BoardWindow.OpenHouse() else BoardWindow.CloseHouse() end
end

function Window.OnClickClose(self, btn)
    BoardWindow.onClose(self.id)
end

function Window.OnDestroyStart(self)
    BoardWindow.Teardown()
end

-- The house zone on a floor beside the board: a 4 x 3 grid with a locked area and a level label; one model
-- stands on it, is selected and dragged by the clicks the zone reports, and greys while dragged.
function BoardWindow.OpenHouse()
    local zone = UI.InitRearHouseDragCenter("HouseFloor", function(pos, event)
        local model = BoardWindow.houseModel
        if model == nil then return end
        if event == "click" then
            model:SetClick()
            model:TweenScale(1, 0.3)
            log("house model selected")
        elseif event == "dragBegin" then
            model:SetGray(true)
            model:SetDragBegin()
        elseif event == "" then
            model.Transform.Position = Vector3.New(pos.x, pos.y, pos.z - 0.3)
        end
    end)
    if zone == nil then return end
    BoardWindow.house = zone
    zone:SetGridCount(3, 4, 1)
    zone:InitCreation({ size = { x = 4, y = 3 }, lock = { { pos = { x = 3, y = 2, z = 2 }, desc = Texts.Get(LOCKED_TEXT) } },
        stageLevel = { levelPos = { { x = 7.5, y = -38, z = 4 } }, forbidInfo = { x = 9, y = 1, z = 1 } } })
    zone:SetStageLevel({ { level = 2, color = { r = 1, g = 0.9, b = 0.4, a = 1 } } })
    zone:SetUnLockArea(0, { x = 0, y = 0, z = 0, w = 0 })
    local model = UI.SetRearHouseDragTarget({ OnClick = function(self, pos) log("house model clicked") end }, HOUSE_MODEL)
    BoardWindow.houseModel = model
    model.zoneName = "HouseFloor"
    model.Transform.Position = Vector3.New(6.5, -38.5, 3.7)
    local piece = BoardWindow.unitLoader:GetClone(nil)
    piece.Transform.Position = model.Transform.Position
    model:SetLodGroup(piece, -1)
    model:InitBackPlanes(1)
    model:SetBackColor(3)
    if BoardWindow.window ~= nil then BoardWindow.window.housePad:SetActive(true) end
end

function BoardWindow.CloseHouse()
    if BoardWindow.window ~= nil then BoardWindow.window.housePad:SetActive(false) end
    UI.StopRearHouseDrag()
    Framework.Entity.EntityFactory.ReleaseEntity(HOUSE_MODEL)
    BoardWindow.house = nil
    BoardWindow.houseModel = nil
end

function BoardWindow.Open(onClose, lobbyId)
    BoardWindow.onClose = onClose
    BoardWindow.lobbyId = lobbyId
    BoardWindow.units = {}
    CM.Init("camera/boardgroup.prefab")
    local centre = Framework.Drag.DragUtils.CreateRayCheckGo("BoardCentre", nil)
    centre.Transform.Position = Vector3.New(CENTRE[1], CENTRE[2], CENTRE[3])
    BoardWindow.centre = centre
    local node = CM.AddControllerNode("camera/boardcamera.prefab", NodeType.FreeTargetController)
    CM.AddControllerNode("camera/boardpath.prefab", NodeType.AnimatorTargetController)
    CM.SetDefaultNode(node)
    CM.SwitchToNode(0, node)
    BoardWindow.plane = UI.InitDragField(centre, "board.prefab")
    UI.SetDragFieldBound(3, -3, 3, -3)
    BoardWindow.unitLoader = LF.LoadObject("drag/unit.prefab", Mode.Sync)
    BoardWindow.dieLoader = LF.LoadObject("drag/die.prefab", Mode.Sync)
    -- The die's template is inactive: the roller takes its resting point when it wakes, so the die is put
    -- beside the board first and woken there.
    local die = BoardWindow.dieLoader:GetClone(nil)
    die.Transform.Position = Vector3.New(CENTRE[1] + 4.5, CENTRE[2] + 0.4, CENTRE[3] - 2)
    die:SetActive(true)
    BoardWindow.die = die:GetComponent(typeof(GamePlay.DiceRoller))
    if lobbyId ~= nil then UI.SetUIHide(lobbyId, true) end
    return UI.CreateUIWindow("Board/BoardWindow", setmetatable({}, { __index = Window }), true, 30)
end

function BoardWindow.Teardown()
    if BoardWindow.house ~= nil then BoardWindow.CloseHouse() end
    UI.StopDragField()
    for id, _ in pairs(BoardWindow.units or {}) do
        Framework.Entity.EntityFactory.ReleaseEntity(id)
    end
    BoardWindow.units = {}
    BoardWindow.plane = nil
    BoardWindow.window = nil
    CM.DestroyInstance()
    for _, name in ipairs({ "unitLoader", "dieLoader" }) do
        if BoardWindow[name] ~= nil then
            LF.ReleaseLoader(BoardWindow[name], false)
            BoardWindow[name] = nil
        end
    end
    if BoardWindow.centre ~= nil then
        Gorsel.Engine.Scene.EngineObject.Destroy(BoardWindow.centre)
        BoardWindow.centre = nil
    end
    if BoardWindow.lobbyId ~= nil then UI.SetUIHide(BoardWindow.lobbyId, false) end
end

return BoardWindow
