-- HP bars of three monsters on two sliders each: the current bar over a full one of the other colour, with
-- the count of bars left; a monster on a hidden field keeps its bar hidden.
local B = require 'battlekit'
local page = { monsters = {} }

-- Bars left and fill of the current bar for monster i at a frame: they lose health at different speeds.
function page.state(i, frame)
    local total = 3.0 - (frame * (0.02 + 0.012 * i)) % 3.0
    local count = math.floor(total) + 1
    return count, total - (count - 1)
end

local xs = { -25000, 0, 25000 }

function page.show(frame)
    for i, m in ipairs(page.monsters) do
        local count, value = page.state(i, frame)
        m:ShowHp(true, count, value, 20000)
        m:ShowLevel(true, "Lv." .. (i * 3), 2.5, "", 3)
    end
end

return {
    Title = "battle HP bars",
    Caption = "HP bars from the pool on the slider graphic: odd counts show orange over a full red bar (over nothing on the last), even counts red over a full orange one; the count x3, x2, x1 at the right. Bars and level labels follow their monsters late in each frame.",
    Page = page,
    Stop = B.stop,
    Start = function()
        B.battle(1)
        for i, x in ipairs(xs) do page.monsters[i] = B.monster(20 + i, x, -20000 + 5000 * i) end
        page.show(0)
    end,
    Update = function(frame)
        page.show(frame)
        local m = page.monsters[2]
        m.dataPosition = B.TQ.BattleIntVector3(math.floor(8000 * math.sin(frame * 0.05)), m.dataPosition.y, 0)
    end,
}
