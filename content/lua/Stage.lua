-- The 3D stage behind the lobby: the scene "scenes/start.scene" with its light, its ambient colours and
-- the stage model. Once it is up the pedestal turns slowly with a looping aura on it, and the banner's
-- texture scrolls. The sun casts the shadow map's shadows of the stage's pillars and pedestal (and of the
-- hero, HeroWindow.lua) on its floor.
local Stage = {}

local AutoRotate = Framework.Render.AutoRotate
local UVScroll = Framework.Render.UVScroll
local SceneObject = Gorsel.Engine.Scene.SceneObject
local LoaderFactory = Framework.Resource.LoaderFactory
local Toolkit = Framework.Tools.LuaToolkit
local EffectFactory = Framework.EffectSystem.EffectFactory
local ShadowMapHelper = Framework.Render.ShadowMapHelper
local ShadowRegisterLight = Framework.Render.ShadowRegisterLight
local ShadowRegisterCamera = Framework.Render.ShadowRegisterCamera

Stage.AuraPath = "effects/stage/aura.prefab"

Stage.ScenePath = "scenes/start.scene"

local function log(text)
    Toolkit.LogEx("[lua] Stage: " .. text)
end

-- The looping aura sits on the pedestal and turns with it.
local function showAura(pedestal)
    EffectFactory.CreateEffectAsync(Stage.AuraPath, function(effect)
        if effect == nil or pedestal == nil then
            return
        end
        effect:SetNormalEffect(pedestal.Transform)
        effect:TurnOn()
        log("the aura plays on the pedestal")
    end, -1)
end

-- Enables the passive shadow registration an object of the scene carries.
local function enableRegistration(name, type)
    local obj = SceneObject.Find(name)
    local registration = obj ~= nil and obj:GetComponent(typeof(type)) or nil
    if registration ~= nil then
        registration:ForceSetEnabled()
    end
end

-- The scene's configured light and the camera group's camera when there are; the stage itself has no
-- configured light and the lobby no camera group, so its sun and camera register through the passive
-- registrations their templates carry. The stage model casts (its pillars and the pedestal on its floor),
-- with its layer drawn into the shadow map.
local function registerShadows()
    ShadowMapHelper.RegisterDefaultLightAndCamera(true)
    enableRegistration("Sun", ShadowRegisterLight)
    enableRegistration("MainCamera", ShadowRegisterCamera)
    local stage = SceneObject.Find("Stage")
    if stage ~= nil then
        ShadowMapHelper.RegisterSceneObject(stage, true, true)
    end
    log("the sun's shadow is on the stage")
end

local function animate()
    local pedestal = SceneObject.Find("Pedestal")
    if pedestal ~= nil then
        showAura(pedestal)
        local rotate = pedestal:GetComponent(typeof(AutoRotate)) or pedestal:AddComponent(typeof(AutoRotate))
        rotate.DelayTime = 0.5
        rotate.Speed = 20
        rotate:StartRotate()
    end
    local banner = SceneObject.Find("Banner3D")
    if banner ~= nil then
        local scroll = banner:GetComponent(typeof(UVScroll))
        if scroll ~= nil then
            scroll:TurnOn()
        end
    end
end

-- Loads the stage scene; the game's reset unloads it again before a reload starts the scripts anew.
function Stage.Start()
    LoaderFactory.LoadScene(Stage.ScenePath, 0, function(isOk)
        if not isOk then
            log("the stage scene " .. Stage.ScenePath .. " did not load; the lobby has no stage")
            return
        end
        -- The stage's camera is the main camera from now on (the image effects go to it): the start
        -- scene's camera keeps clearing the screen under it, untagged.
        local start = SceneObject.Find("Main Camera")
        if start ~= nil then
            start.Tag = "Untagged"
        end
        animate()
        registerShadows()
        log("the stage is up")
    end)
end

return Stage
