-- The sample game's module: the host runs it after Init.lua and calls its functions by name.

local Toolkit = Framework.Tools.LuaToolkit

local function log(text)
    Toolkit.LogEx("[lua] " .. text)
end

Game = Game or {}

local backPresses = 0

function Game.OnGameStart()
    log("Game.OnGameStart: frame rate " .. Toolkit.GetTargetFrameRate())
    log("Game.OnGameStart: md5('gorsel') = " .. Toolkit.md5("gorsel"))
    log("Game.OnGameStart: languages " .. table.concat(Toolkit.GetLanguages(), ", "))
    Toolkit.SetWantsToQuitCallback(function()
        log("Game: quit requested, allowed")
        return true
    end)
    -- A script task on the host: it ends by itself when the script state closes.
    StartFrameTask(function()
        WaitRealSeconds(1)
        log("Game: running for a second; Escape is the back key, closing the window stops the game")
    end)
    -- Every shader of the shader bundle becomes known (and its materials are drawn once), so the image
    -- effects find theirs by name.
    Toolkit.WarmUpShader()
    -- The clip cache and the five sound channels (UI sounds go through the hub from now on); the lobby's
    -- music loops from the start.
    Framework.AudioSystem.AudioFactory.Init()
    Framework.AudioSystem.AudioHub.Init("audio/audioroot.prefab")
    Framework.AudioSystem.AudioHub.PlayMusicByPath("audios/music/lobby_loop.ogg", 1)
    -- The effect pools: the stage's aura and the lobby's coin burst come from them.
    Framework.EffectSystem.EffectFactory.Init()
    Game.PlayIntro()
    require("Stage").Start()
    require("ui.Lobby").Open()
end

-- The lobby's intro timeline, on a director object of its own; its loader is kept while it plays.
function Game.PlayIntro()
    local LF = Framework.Resource.LoaderFactory
    Game.introLoader = LF.LoadFile("timelines/lobby_intro.timeline", Framework.Resource.LoaderMode.Sync)
    if Game.introLoader.ResultObject == nil then
        log("Game: the intro timeline did not load")
        return
    end
    local director = Gorsel.Engine.Scene.SceneObject.New("LobbyIntro")
    Game.intro = director:AddComponent(typeof(Gorsel.Engine.Timeline.TimelinePlayer))
    Game.intro.Asset = Game.introLoader.ResultObject
    Game.intro:Play()
end

function Game.OnBackPressed()
    backPresses = backPresses + 1
    log("Game.OnBackPressed: back key pressed (" .. backPresses .. ")")
    require("ui.Lobby").OnBackPressed()
end

function Game.OnGameStop()
    log("Game.OnGameStop: stopping after " .. backPresses .. " back key press(es)")
end

return Game
