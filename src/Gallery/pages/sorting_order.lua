-- Two overlapping sprites whose sorting orders swap: the one with the higher order is on top.
local G = require 'gallery'
local K = require 'checkkit'
local pairs = {}
local cam
local RED, BLUE = G.color(0.9, 0.2, 0.2), G.color(0.2, 0.45, 1)

local function pair(x, redOrder, blueOrder)
    local red = G.quad(x - 0.5, 0.4, 2, 2, RED, redOrder)
    local blue = G.quad(x + 0.5, -0.4, 2, 2, BLUE, blueOrder)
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
        cam = G.camera(3.5)
        pairs.left = pair(-1.7, 7, 5)
        pairs.right = pair(1.7, 5, 7)
    end,
    -- Where the squares of a pair overlap, the higher order's colour shows; swapping the orders flips it.
    Checks = {
        { frame = 20, name = "the higher sorting order is on top", run = function(shot)
            local left, right = K.mean(shot, K.rect(cam, -2.0, -0.3, -1.4, 0.3)), K.mean(shot, K.rect(cam, 1.4, -0.3, 2.0, 0.3))
            local ok = K.closer(left, RED, BLUE) and K.closer(right, BLUE, RED)
            -- The flip is checked two frames on; the orders go back after it.
            local p = pairs.left
            p.red.SortingOrder, p.blue.SortingOrder = p.blue.SortingOrder, p.red.SortingOrder
            return ok, "left " .. K.show(left) .. ", right " .. K.show(right)
        end },
        { frame = 22, name = "swapping the orders flips the top colour", run = function(shot)
            local left = K.mean(shot, K.rect(cam, -2.0, -0.3, -1.4, 0.3))
            local p = pairs.left
            p.red.SortingOrder, p.blue.SortingOrder = p.blue.SortingOrder, p.red.SortingOrder
            return K.closer(left, BLUE, RED), "left " .. K.show(left)
        end },
    },
    Update = function(frame)
        if frame % 120 == 0 then
            local p = pairs.left
            p.red.SortingOrder, p.blue.SortingOrder = p.blue.SortingOrder, p.red.SortingOrder
            p.show()
        end
    end,
}
