-- The optional pre-patch script, run in its own short-lived state while the start-up chain fetches
-- files (bundle mode only). It waits one frame, then reports that it is done.

local Toolkit = Framework.Tools.LuaToolkit

HeadInit = HeadInit or {}

local polls = 0

function HeadInit.OnLuaInit()
    Toolkit.LogEx("[lua] HeadInit.OnLuaInit")
end

function HeadInit.IsHeadDone()
    polls = polls + 1
    if polls < 2 then
        return false
    end
    Toolkit.LogEx("[lua] HeadInit.IsHeadDone after " .. polls .. " polls")
    return true
end
