-- The binding layer's base script, run when a state starts: the value types and the per-frame event
-- tables the looper drives.
require("vector")
local Event = require("event")
_G.Event = Event

UpdateBeat = Event.New("UpdateBeat")
LateUpdateBeat = Event.New("LateUpdateBeat")
FixedUpdateBeat = Event.New("FixedUpdateBeat")
