-- Skill cooldown bars hanging on their units: blue, red and orange, large and small, shrinking from the right.
local B = require 'battlekit'
local page = { units = {} }

-- Type, fill and size of the bar on unit i at a frame.
function page.state(i, frame)
    local value = ((frame * 0.012 + i * 0.3) % 1.0)
    return i, 1 - value, i ~= 3
end

function page.show(frame)
    for i, u in ipairs(page.units) do
        local t, v, large = page.state(i, frame)
        u:ShowSkillSlider(true, t, v, large, 20000)
    end
end

return {
    Title = "battle skill bar",
    Caption = "Skill cooldown bars from the pool, hung on the hero and two monsters at their height with the unit's scale undone: blue (type 1) and red (type 2) large, orange (any other type) small. Each shrinks from its right end while its left end stays.",
    Page = page,
    Stop = B.stop,
    Start = function()
        B.battle(1)
        page.units[1] = B.hero(1, -25000, -20000)
        page.units[2] = B.monster(31, 0, -20000)
        page.units[3] = B.monster(32, 25000, -20000)
        page.show(0)
    end,
    Update = function(frame) page.show(frame) end,
}
