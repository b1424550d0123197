-- The lobby's "Quality" button: one step to the next quality level (after the highest comes the lowest). The
-- reduced-quality flags follow the level only at start-up, so the step sets each flag of the new level through
-- its property first, by the same rule (a flag is reduced below the level in its row), then switches the level:
-- the quality change event then reaches the shadow map, the shared screen textures, the reflections, the image
-- effects and the models with the new flags, and the stage changes at once.
local QualityStep = {}

local Quality = Framework.Settings.GameQualitySettings

-- Each flag is reduced at the levels below the one given (0: at no level; only a script reduces it).
local BELOW = {
    LowCharacterPBR = 0, LowGlobalShaderLOD = 1, LowShadow = 2, LowHDR = 2, LowReflection = 2, LowBlurImage = 2,
    LowUnionTexture = 2, LowPostProcess = 0, LowTonemapping = 0, LowVignette = 1, LowBloom = 2, LowDof = 3,
    LowAO = 3, LowAA = 4, LowFlare = 2, LowHeightFog = 4, LowSmoothMask = 2,
}

-- Sets the flags of a level, then switches to it.
function QualityStep.Apply(level)
    for flag, below in pairs(BELOW) do
        Quality[flag] = level < below
    end
    Quality.SetGameQuality(level)
end

-- The next level after the current one.
function QualityStep.Next()
    QualityStep.Apply((Quality.QualityLevel + 1) % (Quality.QualityAwesome + 1))
    return Quality.QualityLevel
end

return QualityStep
