-- Two overlapping sprites whose sorting orders swap: the one with the higher order is on top.
local G = require 'gallery'
local pairs = {}

local function pair(x, redOrder, blueOrder)
    local red = G.quad(x - 0.5, 0.4, 2, 2, G.color(0.9, 0.2, 0.2), redOrder)
    local blue = G.quad(x + 0.5, -0.4, 2, 2, G.color(0.2, 0.45, 1), blueOrder)
    local label = G.label("", x, -2.2, 0.3)
    local p = { red = red, blue = blue, label = label }
    function p.show()
        label.Text = "red " .. red.SortingOrder .. "   blue " .. blue.SortingOrder
    end
    p.show()
    return p
end

return {
    Title = "sorting order",
    Caption = "Left: red 7 over blue 5. Right: the orders swapped, blue on top. The left pair swaps every two seconds.",
    Start = function()
        G.camera(3.5)
        pairs.left = pair(-1.7, 7, 5)
        pairs.right = pair(1.7, 5, 7)
    end,
    Update = function(frame)
        if frame % 120 == 0 then
            local p = pairs.left
            p.red.SortingOrder, p.blue.SortingOrder = p.blue.SortingOrder, p.red.SortingOrder
            p.show()
        end
    end,
}
