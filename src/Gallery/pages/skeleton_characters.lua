-- Skeleton characters made by the figure generator, driven through the skeleton character helper.
local G = require 'gallery'
local S, F = CS.Engine.Skeleton, CS.Engine.Skeleton.Figures
local TQ = CS.TQ

local hero = F.FigureGenerator.Make(F.FigureStyle.Hero()).Data
local monster = F.FigureGenerator.Make(F.FigureStyle.Monster()).Data
local glow = TQ.BattleConst.UNIT_GLOW_COLOR_ID
local block = TQ.BattleConst.UnitMaterialPropertyBlock

-- A character as content builds it: the helper on a root, the skeleton on its "spine" child.
local function character(data, x, animation)
    local root = G.C.SceneObject("character")
    root:SetActive(false)
    root.Transform.LocalPosition = G.vec3(x, -0.9, 0)
    root.Transform.LocalScale = G.vec3(0.62, 0.62, 1)
    local spine = G.C.SceneObject("spine")
    spine.Transform:SetParent(root.Transform, false)
    local anim = spine:AddComponent(S.SkeletonAnimation)
    anim.SkeletonData = data
    anim.Loop = true
    anim.AnimationName = animation or "idle"
    local h = root:AddComponent(TQ.CharacterSpineHelper)
    h.SpineObject = spine
    root:SetActive(true)
    return h
end

local idle, fading, flashing, frozen, slow, fast, spark

return {
    Title = "skeleton characters",
    Caption = "Idle; idle and attack cross-fading; the battle's red hit flash; frozen half way through the attack; " ..
              "a monster stepped at 10 fps (left) beside one at 60; a spark held on the hand bone. " ..
              "(The outline twin waits for the mesh outline.)",
    Start = function()
        G.camera(2, G.color(0.13, 0.15, 0.19))
        local xs = { -1.6, -0.95, -0.3, 0.35, 1.0, 1.6 }
        idle = character(hero, xs[1])
        fading = character(hero, xs[2])
        flashing = character(hero, xs[3])
        frozen = character(hero, xs[4])
        slow = character(monster, xs[5], "walk")
        fast = character(monster, xs[6], "walk")
        spark = G.quad(0, 0, 0.12, 0.12, G.color(1, 0.85, 0.3), 10, nil, "spark")
        local labels = { "idle", "fade", "flash", "frozen", "10 fps", "60 fps" }
        for i = 1, #labels do G.label(labels[i], xs[i] - 0.2, -1.12, 0.1) end
    end,
    Update = function(frame)
        -- The helpers find their skeletons when they are created, once the page's scene is built.
        if frame == 1 then
            fading:SetDefaultMix(0.3)
            frozen:PlayAnimationAndPause("attack01", 0.5)
            slow:TrySetSkeletonAnimationFixedTimestep()
            slow:SetSkeletonAnimationFixedTimestepTime(0.1)
        end
        -- Attack and back to idle, fading each way.
        if frame % 80 == 1 then fading:PlayAnimation("attack01", false, false, false) end
        if frame % 80 == 50 then fading:PlayAnimation("idle", true, false, false) end
        -- The hurt flash as the battle paints it: up over 0.06 s, down over 0.12 s, once every second.
        local t = ((frame + 4) % 60) / 60
        local p = t < 0.06 and t / 0.06 or (t < 0.18 and (0.18 - t) / 0.12 or 0)
        local r = flashing:GetSkeletonAnimation().MeshRenderer
        r:GetPropertyBlock(block)
        block:SetColor(glow, G.color(0.95 * p, 0, 0, 1 - 0.95 * p))
        r:SetPropertyBlock(block)
        if frame % 60 == 1 then flashing:PlayAnimation("suffer", false, false, false) end
        if frame % 60 == 25 then flashing:PlayAnimation("idle", true, false, false) end
        -- The spark follows the idle figure's front hand through the position cache.
        idle:CacheBonePosition("hand")
        spark.Transform.LocalPosition = G.vec3(idle.PositionX, idle.PositionY, -0.01)
        spark.Transform.LocalEulerAngles = G.vec3(0, 0, 45 + frame * 6)
    end,
}
