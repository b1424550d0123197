-- Waits for scripts running as per-frame tasks (started with StartFrameTask). Each yields a wait
-- request to the native task, which resumes the coroutine when the wait is over.
local yield = coroutine.yield

-- Waits the given number of frames (1 when omitted).
function WaitFrames(n)
    return yield(0, n or 1)
end

-- Waits scaled seconds.
function WaitSeconds(s)
    return yield(1, s)
end

-- Waits real (unscaled) seconds.
function WaitRealSeconds(s)
    return yield(2, s)
end

-- Waits for the end of the frame (after rendering).
function WaitEndOfFrame()
    return yield(3, 0)
end

-- Waits for the next fixed step.
function WaitFixedStep()
    return yield(4, 0)
end
