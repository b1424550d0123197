-- Compiled to bytecode by the build; the tests load the bytecode.
local M = {}

function M.sum(...)
    local s = 0
    for i = 1, select("#", ...) do
        s = s + select(i, ...)
    end
    return s
end

M.name = "compiled"
return M
