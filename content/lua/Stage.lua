-- The 3D stage behind the lobby: its pedestal turns slowly, and a banner with a scrolling texture
-- moves, when the scene has them.
local Stage = {}

local AutoRotate = Framework.Render.AutoRotate
local UVScroll = Framework.Render.UVScroll
local SceneObject = Gorsel.Engine.Scene.SceneObject

function Stage.Start()
    local pedestal = SceneObject.Find("Pedestal")
    if pedestal ~= nil then
        -- A reload finds the component from the previous start.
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

return Stage
