-- Skeleton characters made by the figure generator, driven through the skeleton character helper.
local G = require 'gallery'
local S, F = CS.Engine.Skeleton, CS.FigureMaker.Figures
local TQ = CS.TQ

local P, A = CS.Engine.Particles, CS.Engine.Animation
-- Generated at every visit: the page's Stop destroys their atlas pages (and its spark texture) as it is left.
local heroFigure = F.FigureGenerator.Make(F.FigureStyle.Hero())
local monsterFigure = F.FigureGenerator.Make(F.FigureStyle.Monster())
local hero, monster = heroFigure.Data, monsterFigure.Data
local made = {}
local glow = TQ.BattleConst.UNIT_GLOW_COLOR_ID
local block = TQ.BattleConst.UnitMaterialPropertyBlock

local function skeleton(parent, name, data, animation)
    local go = G.C.SceneObject(name)
    go.Transform:SetParent(parent.Transform, false)
    local anim = go:AddComponent(S.SkeletonAnimation)
    anim.SkeletonData = data
    anim.Loop = true
    anim.AnimationName = animation or "idle"
    return go
end

-- A character as content builds it: the helper on a root, the skeleton on its "spine" child and, when asked,
-- an outline twin: a second skeleton, a little larger about the hip and behind, that the helper paints white.
local function character(data, x, animation, twin)
    local root = G.C.SceneObject("character")
    root:SetActive(false)
    root.Transform.LocalPosition = G.vec3(x, -0.9, 0)
    root.Transform.LocalScale = G.vec3(0.62, 0.62, 1)
    local spine = skeleton(root, "spine", data, animation)
    local h = root:AddComponent(TQ.CharacterSpineHelper)
    h.SpineObject = spine
    if twin then
        local outline = skeleton(root, "outline", data, animation)
        outline.Transform.LocalScale = G.vec3(1.07, 1.07, 1)
        outline.Transform.LocalPosition = G.vec3(0, -0.9 * 0.07, 0.05)
        local info = TQ.CharacterSpineObjectInfo()
        info.hashName = TQ.Utils.BKDRHash("outline")
        info.gameObject = outline
        h.ObjectList:Add(info)
    end
    root:SetActive(true)
    return h
end

local idle, fading, flashing, frozen, slow, fast

-- A soft round spot for the sparks: white, its alpha falling from the centre to the rim.
local function spot()
    local tex = G.R.Texture2D(16, 16)
    for y = 0, 15 do for x = 0, 15 do
        local dx, dy = (x - 7.5) / 7.5, (y - 7.5) / 7.5
        local a = math.max(0, 1 - math.sqrt(dx * dx + dy * dy))
        tex:SetPixel(x, y, G.color(1, 1, 1, a * a))
    end end
    tex:Apply()
    return tex
end

-- Sparks on a bone: a small particle system that a bone follower keeps on the hand, shedding into the world.
local function sparks(h, bone)
    local go = G.C.SceneObject("sparks")
    local spine = h.SpineObject
    go.Transform:SetParent(spine.Transform, false)
    local follower = go:AddComponent(S.BoneFollower)
    follower.SkeletonRenderer = spine:GetComponent(S.SkeletonAnimation)
    follower.BoneName = bone
    local ps = go:AddComponent(P.ParticleSystem)
    ps.UseAutoRandomSeed = false
    ps.RandomSeed = 3
    ps.Main.StartLifetime = A.MinMaxCurve(0.3, 0.6)
    ps.Main.StartSpeed = A.MinMaxCurve(0.2, 0.6)
    ps.Main.StartSize = A.MinMaxCurve(0.08, 0.16)
    ps.Main.SimulationSpace = P.ParticleSystemSimulationSpace.World
    ps.Main.StartColor = A.MinMaxGradient(G.color(1, 0.95, 0.5), G.color(1, 0.6, 0.2))
    ps.Emission.RateOverTime = A.MinMaxCurve(40)
    ps.Shape.ShapeType = P.ParticleSystemShapeType.Sphere
    ps.Shape.Radius = 0.03
    ps.ColorOverLifetime.Enabled = true
    ps.ColorOverLifetime.Color = A.MinMaxGradient(A.Gradient.Between(G.color(1, 1, 1, 1), G.color(1, 0.3, 0, 0)))
    local r = go:AddComponent(P.ParticleSystemRenderer)
    local m = G.material("TQ/Particles/Additive")
    made.spot = spot()
    m.MainTexture = made.spot
    r.SharedMaterial = m
    r.SortingOrder = 10
end

return {
    Title = "skeleton characters",
    Caption = "Idle, with its white outline twin in lock-step behind it and sparks kept on its hand by a bone " ..
              "follower; idle and attack cross-fading; the battle's red hit flash; frozen half way through the attack; " ..
              "a monster stepped at 10 fps beside one at 60.",
    Start = function()
        G.camera(2, G.color(0.13, 0.15, 0.19))
        local xs = { -1.6, -0.95, -0.3, 0.35, 1.0, 1.6 }
        idle = character(hero, xs[1], "idle", true)
        fading = character(hero, xs[2])
        flashing = character(hero, xs[3])
        frozen = character(hero, xs[4])
        slow = character(monster, xs[5], "walk")
        fast = character(monster, xs[6], "walk")
        sparks(idle, "hand")
        local labels = { "idle", "fade", "flash", "frozen", "10 fps", "60 fps" }
        for i = 1, #labels do G.label(labels[i], xs[i] - 0.2, -1.12, 0.1) end
    end,
    Stop = function()
        local Destroy = G.C.EngineObject.Destroy
        Destroy(heroFigure.Page)
        Destroy(monsterFigure.Page)
        if made.spot then Destroy(made.spot) end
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
    end,
}
