-- Floating numbers over three monsters: white damage, red critical hits with units, green heals.
local B = require 'battlekit'
local page = { monsters = {} }

local xs = { -25000, 0, 25000 }

-- One pop over each monster: its number, colour and kind change with the round.
function page.pop(round)
    for i, m in ipairs(page.monsters) do
        local x, y = m.dataPosition.x / 10000, m.dataPosition.y / 10000 + 2.2
        if i == 1 then B.mgr:ShowEffectNumber(0, 1, 0, 0, 120 + round * 7, x, y, 0, 0, 1)
        elseif i == 2 then B.mgr:ShowEffectNumber(1, 6, 0, round % 4 + 1, 25 + round, x, y, 0, 0, 1)
        else B.mgr:ShowEffectNumber(2, 7, 1, 0, 300 + round * 11, x, y, 0, 0, 1) end
        m:PlayGetHurt(0, 1)
    end
end

return {
    Title = "battle numbers",
    Caption = "Floating numbers from the HUD pool: white damage, red critical hits with their unit letter (k, m, b, t), green heals. Each rises and grows for half a second from its own buffer, then goes back to the pool and is reused; a hit flashes the monster.",
    Page = page,
    Stop = B.stop,
    Start = function()
        B.battle(1)
        for i, x in ipairs(xs) do page.monsters[i] = B.monster(10 + i, x, -20000) end
    end,
    -- From the first frame on, once the canvas has its size.
    Update = function(frame)
        if frame % 24 == 1 then page.pop(frame // 24) end
    end,
}
