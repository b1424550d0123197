-- The 3D stage behind the lobby: the scene "scenes/start.scene" with its light, its ambient colours and
-- the stage model. Once it is up the pedestal turns slowly with a looping aura on it, and the banner's
-- texture scrolls.
local Stage = {}

local AutoRotate = Framework.Render.AutoRotate
local UVScroll = Framework.Render.UVScroll
local SceneObject = Gorsel.Engine.Scene.SceneObject
local LoaderFactory = Framework.Resource.LoaderFactory
local Toolkit = Framework.Tools.LuaToolkit
local EffectFactory = Framework.EffectSystem.EffectFactory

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
        log("the stage is up")
    end)
end

return Stage
