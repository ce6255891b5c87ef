-- The wall and its overlays in the other battle fields: every hit on the wall goes on to its overlays, and
-- the wall and every overlay flash red, each by its own means, while the field hit is shown.
local B = require 'battlekit'
local G, TQ = B.G, B.TQ
local page = {}
-- The sample wall is 11.4 units high: under a fifth of that fits a field here.
local WALL = 0.18

-- An overlay under the root of its field, which stands where that field's wall would be: the wall keeps
-- the overlays of the other fields at its offset within their roots.
local function overlay(name, x, y, field)
    local root = G.C.SceneObject("field " .. field .. " root")
    root.Transform.LocalPosition = G.vec3(x, y, 0)
    local go = G.C.SceneObject(name)
    go.Transform:SetParent(root.Transform, false)
    go.Transform.LocalScale = G.vec3(WALL, WALL, 1)
    local over = go:AddComponent(TQ.BattleControlWallOver)
    over:SetLayer(B.mgr:GetFieldLayerByNum(field), true)
    over:SetCharacterSpineHelper(B.character("wall", "idle", go))
    return over
end

-- Which field the hit at a frame lands on (the wall's own field, then each other field in turn).
function page.hitField(frame) return (frame // 30) % 3 + 1 end

return {
    Title = "battle wall overlays",
    Caption = "The wall (bottom left, field 1) with its own overlay above it, and overlays standing for it in fields 2 and 3, all drawn. Every 30 frames a hit lands on the next field. Fields 1 and 2 are shown: their hits flash the wall and every overlay red (0.06 s up, 0.12 s down; an overlay by a sequence built on its first hit and restarted later). Field 3 is drawn but not shown: its hits are dropped by all.",
    Page = page,
    Stop = B.stop,
    Start = function()
        B.battle(1)
        B.mgr:SetBattleFieldNumMask(1, 1, 0)
        -- Field 3 is drawn although it is not shown.
        B.camera.CullingMask = B.camera.CullingMask | (1 << B.mgr:GetFieldLayerByNum(3))
        local go = G.C.SceneObject("wall")
        go.Transform.LocalScale = G.vec3(WALL, WALL, 1)
        page.wall = go:AddComponent(TQ.BattleControlWall)
        page.wall:InitHero(1, 1, 0, TQ.BattleIntVector3(-25000, -14000, 0), TQ.BattleIntVector3(6000, 113000, 0), 0, 1, 5)
        page.wall:SetCharacterSpineHelper(B.character("wall", "idle", go))
        page.wallOver = overlay("wall overlay", -2.5, 1.2, 1)
        page.wall:SetOverObj(page.wallOver)
        page.field2 = overlay("field 2 overlay", 0, -1.4, 2)
        page.field3 = overlay("field 3 overlay", 2.5, -1.4, 3)
        page.wall:AddOtherFiledObj(page.field2)
        page.wall:AddOtherFiledObj(page.field3)
    end,
    Update = function(frame)
        if frame % 30 == 28 then page.wall:PlayGetHurt(0, page.hitField(frame)) end
    end,
}
