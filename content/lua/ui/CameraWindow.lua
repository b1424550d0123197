-- The camera sample: a stand-in 3D scene of world-space cards at several depths with a "hero" card
-- circling, followed by a target camera node (dragging orbits it, the wheel zooms); over it a window
-- with a gesture pad whose drags turn a picture and a three-card swipe pager. The lobby's main window hides
-- while it is open.
local CameraWindow = {}

local UI = Framework.UI.UIUtils
local CM = Framework.CameraSystem.CameraManager
local NodeType = Framework.CameraSystem.CameraControllerNodeType
local LF = Framework.Resource.LoaderFactory
local Mode = Framework.Resource.LoaderMode
local Texts = require("ui.Texts")

-- Control types of the widget lookup.
local TEXT, BUTTON, SCENE_OBJECT, DRAG_PAGE, DRAG_PINCH = 1, 2, 23, 29, 32
local CARDS = 3
local RADIUS, TURNS_PER_SECOND = 5, 0.1
-- The pager's label in the localization tables: "card n/3".
local CARD_TEXT = 1040

local Window = {}

function Window.OnCtorEnd(self, id, controller)
    self.id = id
    self.controller = controller
end

function Window.OnInitEnd(self)
    local c = self.controller
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnClose"), Window.OnClickClose, 0.3)
    self.label = c:GetCom(TEXT, "Pages/Content/Label")
    self.card = 1
    self.label.Value = Texts.Get(CARD_TEXT, self.card, CARDS)
    local page = c:GetCom(DRAG_PAGE, "Pages/Content")
    page:SetNextPageFunction(function(dir)
        -- 0: swiped towards the right, the card before; 1: the card after.
        self.card = (self.card - 1 + (dir == 0 and -1 or 1)) % CARDS + 1
        self.label.Value = Texts.Get(CARD_TEXT, self.card, CARDS)
        page:BackToOri()
    end)
    self.pad = c:GetCom(DRAG_PINCH, "Pad")
    self.pad:setLongPressFunc(function()
        CM.SetCameraRotation(0, 0.5, 0, 0, 0, 0)
    end)
end

function Window.OnClickClose(self, btn)
    CameraWindow.onClose(self.id)
end

-- The window goes by the lobby's close (its button or the back key); the camera goes with it.
function Window.OnDestroyStart(self)
    CameraWindow.Teardown()
end

function CameraWindow.Open(onClose, lobbyId)
    CameraWindow.onClose = onClose
    CameraWindow.lobbyId = lobbyId
    CM.Init("camera/cameragroup.prefab")
    CameraWindow.sceneLoader = LF.LoadObject("camera/camerascene.prefab", Mode.Sync)
    local scene = CameraWindow.sceneLoader:GetClone()
    CameraWindow.scene = scene
    local hero = scene.Transform:Find("HeroPivot/Hero")
    local node = CM.AddControllerNode("camera/followcamera.prefab", NodeType.TargetController)
    CM.EnableCameraFreeForm(node, 1)
    CM.SetDefaultNode(node)
    CM.SetTarget(hero.SceneObject, true, node)
    CM.SwitchToNode(0, node)
    CM.SetCameraRotation(1, 0, 20, 0, 0, 14)
    CM.SaveLastRotation()
    local open = true
    CameraWindow.stop = function() open = false end
    StartFrameTask(function()
        local angle = 0
        while open do
            angle = angle + Gorsel.Engine.Timing.Time.DeltaTime * TURNS_PER_SECOND * 2 * math.pi
            hero.LocalPosition = Vector3.New(math.cos(angle) * RADIUS, 0, math.sin(angle) * RADIUS)
            WaitFrames(1)
        end
    end)
    if lobbyId ~= nil then UI.SetUIHide(lobbyId, true) end
    return UI.CreateUIWindow("Camera/CameraWindow", setmetatable({}, { __index = Window }), true, 30)
end

function CameraWindow.Teardown()
    if CameraWindow.stop ~= nil then
        CameraWindow.stop()
        CameraWindow.stop = nil
    end
    CM.DestroyInstance()
    if CameraWindow.sceneLoader ~= nil then
        LF.ReleaseLoader(CameraWindow.sceneLoader, false)
        CameraWindow.sceneLoader = nil
        CameraWindow.scene = nil
    end
    if CameraWindow.lobbyId ~= nil then
        UI.SetUIHide(CameraWindow.lobbyId, false)
        CameraWindow.lobbyId = nil
    end
end

return CameraWindow
