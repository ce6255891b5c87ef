-- The battle's bullets: pools of battle bullets per kind, each carrying its effect (sparks and a trail, made
-- in the content) that the bullet shows, hides for its first frame and carries along its arc; bursts of
-- particles where bullets land.
local TQ = CS.TQ
local Engine = CS.Engine
local P = Engine.Particles
local V3 = Engine.Values.Vector3
local typeof = typeof or function(t) return t end
local rules = require("battle/rules")
local assets = require("battle/assets")

local bullets = {}

local ARC_TIME = 9000        -- a bomb's flight, 1/10000 s

local KINDS = {
    shot = { fx = "assets/battle/fx_shot.prefab", count = 30 },
    volley = { fx = "assets/battle/fx_volley.prefab", count = 20 },
    bomb = { fx = "assets/battle/fx_bomb.prefab", count = 4 },
    spit = { fx = "assets/battle/fx_spit.prefab", count = 26 },
}
local BURSTS = { hit = { fx = "assets/battle/fx_hit.prefab", count = 10 }, blast = { fx = "assets/battle/fx_blast.prefab", count = 3 } }

-- A reused bullet starts its trail afresh rather than drawing it from where the last one ended.
local function clearTrail(go)
    local trail = go:GetComponent(typeof(P.TrailRenderer))
    if trail then trail:Clear() end
end

local function newSlot(B, kindName, index)
    local go = Engine.Core.SceneObject("Bullet_" .. kindName .. index)
    go.Transform:SetParent(B.root.Transform, false)
    local bullet = go:AddComponent(typeof(TQ.BattleControlBullet))
    local fx = assets.Spawn(KINDS[kindName].fx, go.Transform)
    local slot = { kind = kindName, go = go, bullet = bullet, fx = fx, inUse = false }
    go:SetActive(false)
    bullet:AddLuaOnBulletOver(function(x, y, dx, dy, angle)
        if not slot.inUse then return end
        slot.inUse = false
        B.skillUses[slot.use] = nil
        slot.go:SetActive(false)
        local free = B.freeBullets[slot.kind]
        free[#free + 1] = slot
    end)
    bullet:AddLuaOnBulletHit(function(x, y, dx, dy, angle, unitId)
        B.stats.bulletHits = B.stats.bulletHits + 1
        if slot.kind == "bomb" then
            if not slot.blasted then
                slot.blasted = true
                bullets.Burst(B, "blast", x, y)
            end
        else
            bullets.Burst(B, "hit", x, y)
        end
    end)
    bullet:AddLuaOnTargetDead(function(x, y, dx, dy, angle, unitId)
        if slot.kind ~= "shot" then return end
        -- Required here: the units' module is loaded by the time a shot flies, and needs none of this one.
        local next = require("battle/units").Nearest(B, x, y, slot.field)
        if next and next.monster.uniqueId ~= unitId then slot.bullet:SetTarget(next.monster) end
    end)
    return slot
end

function bullets.Make(B)
    B.freeBullets, B.bullets, B.bursts = {}, {}, {}
    for name, kind in pairs(KINDS) do
        B.freeBullets[name] = {}
        for i = 1, kind.count do
            local slot = newSlot(B, name, i)
            B.bullets[#B.bullets + 1] = slot
            table.insert(B.freeBullets[name], slot)
        end
    end
    for name, kind in pairs(BURSTS) do
        local list = { next = 1 }
        for i = 1, kind.count do
            local go = assets.Spawn(kind.fx, B.root.Transform)
            go.Name = "Burst_" .. name .. i
            local ps = go:GetComponent(typeof(P.ParticleSystem))
            ps:Stop(true)
            list[i] = { go = go, ps = ps }
        end
        B.bursts[name] = list
    end
end

-- A burst at a point (battle units), in turn from its small pool.
function bullets.Burst(B, name, x, y)
    local list = B.bursts[name]
    local b = list[list.next]
    list.next = list.next % #list + 1
    b.go.Transform.LocalPosition = V3(x / rules.FACTOR, y / rules.FACTOR, -3)
    b.ps:Clear(true)
    b.ps:Play(true)
end

-- A bullet of a kind from its owner, filled and started; none when its pool is empty.
local function take(B, kindName, owner, field)
    local slot = table.remove(B.freeBullets[kindName])
    if not slot then return nil end
    slot.inUse, slot.field, slot.blasted = true, field, false
    local d = slot.bullet.skillData
    d.UnitUniqueId = owner.uniqueId
    d.Side = owner.Side
    d.SkillId = 1
    d.BattleFieldNum = field
    d.AtkTime, d.Delay, d.DelayCollision, d.AtkFrequency = 0, 0, 0, 0
    d.IsFixedTarget, d.OffsetDegree, d.ObjType, d.SkillObjType = 0, 0, 0, 0
    d.BulletPenetrate = 1
    local c = owner:GetCenterPos()
    d:SetDataPosition(c.x, c.y, 0)
    return slot, d
end

local function launch(B, slot)
    slot.use = B.nextSkillUse
    B.nextSkillUse = B.nextSkillUse + 1
    B.skillUses[slot.use] = slot
    slot.go:SetActive(true)
    slot.bullet:InitBullet(slot.use, 0)
    clearTrail(slot.fx)
    slot.bullet:SetFxObj(slot.fx)
end

-- A bullet that flies by itself: its speed, life, collision radius and how many it goes through; started.
local function fly(B, kindName, owner, field, speed, life, radius, penetrate)
    local slot, d = take(B, kindName, owner, field)
    if not slot then return nil end
    d.MoveSpeed, d.LiveTime, d.BulletPenetrate = speed, life, penetrate
    d:SetCollision(radius, 0, 1)
    launch(B, slot)
    return slot
end

-- The hero's homing shot at a monster.
function bullets.Shot(B, target)
    local slot = fly(B, "shot", B.hero, target.field, 70000, 30000, 1200, 1)
    if not slot then return end
    slot.bullet:SetTarget(target.monster)
    B.stats.heroShots = B.stats.heroShots + 1
end

-- Bolts fanning out around a heading (degrees from +x toward +y), each through up to three monsters.
function bullets.Volley(B, degree, field, count, spread)
    for i = 1, count do
        local slot = fly(B, "volley", B.hero, field, 55000, 25000, 1500, 3)
        if not slot then return end
        local a = math.rad(degree + (i - (count + 1) / 2) * spread)
        slot.bullet:SetDirection(math.floor(math.cos(a) * 1000), math.floor(math.sin(a) * 1000), 0)
        B.stats.heroShots = B.stats.heroShots + 1
    end
end

-- A bomb thrown on an arc at a monster; it bursts over everything near it when it lands.
function bullets.Bomb(B, target, radius)
    local slot, d = take(B, "bomb", B.hero, target.field)
    if not slot then return end
    d.SkillObjType = 4
    d.DelayCollision = ARC_TIME
    d.MoveSpeed, d.LiveTime, d.BulletPenetrate = 0, ARC_TIME + 1500, 12
    d:SetCollision(radius, 0, 1)
    local from = B.hero:GetCenterPos()
    launch(B, slot)
    slot.bullet:SetTarget(target.monster)
    -- The arc starts over the hero's head, measured from where the bomb will land.
    local at = target.monster:GetCenterPos()
    d:SetDataPosition(at.x, at.y, 0)
    slot.bullet:SetParabolaPosStart(from.x, from.y + 6000)
    B.stats.heroShots = B.stats.heroShots + 1
end

-- A monster's spit at the wall.
function bullets.Spit(B, monsterSlot)
    local slot = fly(B, "spit", monsterSlot.monster, monsterSlot.field, 40000, 30000, 800, 1)
    if not slot then return end
    slot.bullet:SetDirection(-1, 0, 0)
    B.stats.monsterShots = B.stats.monsterShots + 1
end

return bullets
