-- The battle's units: the wall with its overlay on the second field, the hero behind it, and the monsters,
-- each a battle unit carrying a skeleton character from the content. The units place themselves every frame
-- from the simulation; the scripts only pick animations, play hurt flashes and keep the HUD widgets.
local TQ = CS.TQ
local Engine = CS.Engine
local V3 = Engine.Values.Vector3
local typeof = typeof or function(t) return t end
local V = TQ.BattleIntVector3
local rules = require("battle/rules")
local assets = require("battle/assets")

local units = {}

local HP_OFFSET = 9000        -- the HP bar above a monster's feet, in battle units
local LEVEL_OFFSET = 0.35     -- the level label above the HP bar, in world units
local DEATH_STEPS = 7         -- the death animation's length before the slot is free again
local FIGURE = 1.7            -- how much larger than its kind's size a monster is drawn, to read against its bars
local HERO_SCALE = 0.8
-- Where a unit's next floating number goes from its centre (world units): in turn, so that numbers from
-- hits close together stand apart.
-- Beside the body, below its bars: right, left, higher right, higher left (in the figure's size).
local NUMBER_PLACES = { { 0.6, 0.35 }, { -0.6, 0.6 }, { 0.65, 0.85 }, { -0.65, 0.1 } }

local function layer(field) return Engine.Rendering.LayerMask.NameToLayer("Field_" .. field) end

-- A character from its prefab under a unit, bound to it: the unit collects its renderers for the hurt flash
-- and steps its skeleton in fixed steps.
local function character(unit, path)
    local go = assets.Spawn(path, unit.Transform)
    local helper = go:GetComponent(typeof(TQ.CharacterSpineHelper))
    helper:SetUpForBattle()
    return go, helper
end

local function bind(unit, helper) unit:SetCharacterSpineHelper(helper) end

function units.Hud(B) return B.hud ~= nil and B.hud.ready end

---------------------------------------------------------------------------------------------------- wall

function units.MakeWall(B)
    local go = Engine.Core.SceneObject("BattleWall")
    go.Transform:SetParent(B.root.Transform, false)
    local wall = go:AddComponent(typeof(TQ.BattleControlWall))
    wall:InitHero(rules.WALL_ID, 1, 0, V(rules.WALL_POS.x, rules.WALL_POS.y, 0), V(rules.WALL_SIZE.x, rules.WALL_SIZE.y, 0),
                  0, 1, TQ.BattleUnitType.WALL)
    local look, helper = character(wall, "assets/characters/wall.prefab")
    bind(wall, helper)
    wall:SetSpineOffset(0, 0, 0.2)
    B.wall, B.wallLook = wall, look
    -- The gate of field 2 is the same wall seen from there: an overlay of its own, tinted, on that field's layer.
    local over = Engine.Core.SceneObject("BattleWallOver2")
    over.Transform:SetParent(go.Transform, false)
    local overlay = over:AddComponent(typeof(TQ.BattleControlWallOver))
    local overLook = assets.Spawn("assets/characters/wall.prefab", over.Transform)
    local overHelper = overLook:GetComponent(typeof(TQ.CharacterSpineHelper))
    overHelper:SetSkeletonAnimationColor(0.75, 0.7, 0.95, 1)
    overlay:SetCharacterSpineHelper(overHelper)
    overlay:SetLayer(layer(2), true)
    wall:AddOtherFiledObj(overlay)
    B.wallOver = overlay
    B.wallHp, B.wallMaxHp = rules.WALL_HP, rules.WALL_HP
    wall:SetShowAttr(B.wallMaxHp, B.wallHp)
    -- Cracks show as the wall weakens: one at two thirds, a second at a third.
    B.cracks = {}
    for i = 1, 2 do
        local c = Engine.Core.SceneObject("Crack" .. i)
        c.Transform:SetParent(look.Transform, false)
        c.Transform.LocalPosition = V3(0, i == 1 and 2.2 or -1.4, -0.05)
        local q = c:AddComponent(typeof(Engine.Rendering.QuadRenderer))
        q.Sprite = B.sprites.crack
        q.Size = Engine.Values.Vector2(0.7, 1.4)
        q.SortingOrder = 5
        c:SetActive(false)
        B.cracks[i] = c
    end
end

-- The wall loses hit points; it flashes on the field where it was hit and cracks as it weakens.
function units.HurtWall(B, damage, field)
    if B.wallHp <= 0 then return end
    B.wallHp = math.max(0, B.wallHp - damage)
    B.wall:SetShowAttr(B.wallMaxHp, B.wallHp)
    B.wall:PlayGetHurt(0, field)
    local left = B.wallHp / B.wallMaxHp
    B.cracks[1]:SetActive(left < 0.67)
    B.cracks[2]:SetActive(left < 0.34)
    B.stats.wallHits = B.stats.wallHits + 1
    if units.Hud(B) then
        local p = B.wall:GetCenterPos()
        B.mgr:ShowEffectNumber(1, 1, 0, 0, damage, p.x / rules.FACTOR + 0.3, p.y / rules.FACTOR + 1.5 + (B.stats.wallHits % 5) * 0.6, 0, 0, field)
    end
end

---------------------------------------------------------------------------------------------------- hero

function units.MakeHero(B)
    local go = Engine.Core.SceneObject("BattleHero")
    go.Transform:SetParent(B.root.Transform, false)
    go.Transform.LocalScale = V3(HERO_SCALE, HERO_SCALE, 1)
    local hero = go:AddComponent(typeof(TQ.BattleControlHero))
    -- Field 0 is every field: the hero stands on the Default layer and is seen from both gates.
    hero:InitHero(rules.HERO_ID, 1, 0, V(rules.HERO_POS.x, rules.HERO_POS.y, 0), V(3000, 0, 1), 0, 0, TQ.BattleUnitType.HERO)
    local look, helper = character(hero, "assets/characters/hero.prefab")
    bind(hero, helper)
    helper:PlayAnimation("born", false, true, true)
    B.hero, B.heroHelper = hero, helper
    B.heroIdleAt = 8
end

-- The hero turns to its attack for a moment, then back to idle.
function units.HeroAttack(B, animation)
    B.heroHelper:PlayAnimation(animation, false, true, true)
    B.heroIdleAt = B.tick + 6
end

function units.HeroStep(B)
    if B.heroIdleAt and B.tick >= B.heroIdleAt then
        B.heroIdleAt = nil
        B.heroHelper:PlayAnimation(B.over == "won" and "win" or "idle", true, true, true)
    end
end

---------------------------------------------------------------------------------------------------- monsters

local function newMonsterSlot(B, index)
    local go = Engine.Core.SceneObject("BattleMonster" .. index)
    go.Transform:SetParent(B.root.Transform, false)
    local monster = go:AddComponent(typeof(TQ.BattleControlMonster))
    local look, helper = character(monster, "assets/characters/monster.prefab")
    local slot = { index = index, go = go, monster = monster, look = look, helper = helper, attr = TQ.BattleAttrData(),
                   inUse = false, dying = 0 }
    go:SetActive(false)
    slot.unitDead = function(isDead)
        -- Reported once by the removal and again by the clearing; the slot is freed after the death animation.
        B.liveMonsters[slot.monster.uniqueId] = nil
    end
    slot.hitTarget = function(unitId, skillUse, x, y, isMain)
        if unitId == rules.WALL_ID then units.HurtWall(B, slot.kind.damage, 1) end
    end
    slot.arrived = function(canRelease)
        slot.atGate = true
        slot.gateAt = B.tick + 2
        slot.helper:PlayAnimation("attack01", true, true, true)
    end
    return slot
end

function units.MakeMonsters(B)
    for i = 1, rules.MONSTER_SLOTS do
        local slot = newMonsterSlot(B, i)
        B.monsters[i] = slot
        B.freeMonsters[#B.freeMonsters + 1] = slot
    end
    -- The fixed path of field 2, from its first node to the gate.
    local pool = B.mgr.PoolHelper
    for i, p in ipairs(rules.PATH) do pool:AddFixedPath(p[1], p[2], 0, 0, 0) end
end

-- The hit points over a monster's head, riding its skeleton's HP bone.
local function hpText(slot)
    if not slot.hpText then
        local go = Engine.Core.SceneObject("HpText")
        go.Transform:SetParent(slot.helper.SpineObject.Transform, false)
        local t = go:AddComponent(typeof(TQ.BattleUnitHPText))
        t.text = go:AddComponent(typeof(Engine.Text.SdfTextRenderer))
        t.text.SortingOrder = 35
        t.text.Size = Engine.Values.Vector2(3, 1)
        t.text.Alignment = Engine.UI.TextAnchor.LowerCenter
        -- The text's rectangle stands on the HP bone, so the figure's head does not cover it.
        t.text.Pivot = Engine.Values.Vector2(0.5, -0.15)
        t.boneFollower = go:AddComponent(typeof(Engine.Skeleton.BoneFollower))
        t:SetFollowRotate(false)
        slot.hpText = t
    end
    return slot.hpText
end

local function showHud(B, slot)
    if slot.kind.hpText then slot.hpText:SetText(math.max(0, slot.attr.Hp)) end
    if not units.Hud(B) then return end
    local m = slot.monster
    -- Several bars for the strong: the count shows how many are left, the value how full the top one is.
    local hp = math.max(0, slot.attr.Hp)
    local bars = math.max(1, math.ceil(hp / rules.HP_PER_BAR))
    local top = (hp - (bars - 1) * rules.HP_PER_BAR) / math.min(rules.HP_PER_BAR, slot.attr.MaxHp)
    -- A monster with its HP text over its head carries its bar a little higher.
    local size = slot.kind.scale * FIGURE / 0.42
    local offset = HP_OFFSET * size + (slot.kind.hpText and 4500 or 0)
    m:ShowHp(true, bars, top, offset)
    if not slot.levelShown then
        slot.levelShown = true
        m:ShowLevel(true, "Lv." .. slot.kind.level, LEVEL_OFFSET + 0.9 * size + (slot.kind.hpText and 0.45 or 0), "", 0)
    end
end

function units.Spawn(B, kindIndex, lane, field)
    local slot = table.remove(B.freeMonsters)
    if not slot then return nil end
    local kind = rules.KINDS[kindIndex]
    local id = B.nextMonsterId
    B.nextMonsterId = id + 1
    local x = 60000 + 2000 * B.random(4)
    local y = rules.WALL_POS.y - 40000 + lane * 26000 + 1500 * B.random(5)
    if y > 62000 then y = 62000 end
    local m = slot.monster
    slot.go:SetActive(true)
    slot.go.Transform.LocalScale = V3(kind.scale * FIGURE, kind.scale * FIGURE, 1)
    -- The figures face +x. Monsters walk toward -x: their skeletons are mirrored (not their objects, so the
    -- HP text on the bone reads the right way round); on the fixed path the battle turns them by leg.
    slot.look.Transform.LocalScale = V3(1, 1, 1)
    local flip = field == 2 and 1 or -1
    slot.helper:GetSkeletonAnimation().Skeleton.ScaleX = flip
    if slot.helper.OutLineSkeletonAnimation then slot.helper.OutLineSkeletonAnimation.Skeleton.ScaleX = flip end
    m:InitMonster(id, 2, kind.speed, V(x, y, 0), V(kind.radius, 0, 1), kind.atk, 0, 0, field, TQ.BattleUnitType.NORMAL)
    m:AddLuaOnUnitDead(slot.unitDead)
    m:AddLuaOnHitTargetFunc(slot.hitTarget)
    m:AddLuaOnUnitCanReleaseNormalSkill(slot.arrived)
    m:SetWall(B.wall)
    m:SetTarget(nil)
    m:SetShowAttr(kind.hp, kind.hp, kind.damage, kind.speed)
    local dy = kind.dir[2]
    if (dy < 0) ~= (y > rules.WALL_POS.y) then dy = -dy end
    m:SetDirection(kind.dir[1], dy, 0)
    if field == 2 then m:SetFixedFollowPath() end
    bind(m, slot.helper)
    slot.helper:SetSkeletonAnimationColor(kind.tint[1], kind.tint[2], kind.tint[3], 1)
    -- A slot's last monster died in it: its pose goes back to the setup one before it walks again.
    slot.helper:SetToSetupPose()
    slot.helper:PlayAnimation("walk", true, true, true)
    slot.attr.MaxHp, slot.attr.Hp = kind.hp, kind.hp
    slot.inUse, slot.kind, slot.field, slot.dying, slot.atWall, slot.atGate = true, kind, field, 0, false, false
    slot.levelShown = false
    slot.fireAt = B.tick + kind.fireEvery + B.random(kind.fireEvery)
    if kind.hpText then
        local t = hpText(slot)
        t.SceneObject:SetActive(true)
        t:FollowUnit(slot.helper:GetSkeletonAnimation(), 2, -0.1)
    elseif slot.hpText then
        slot.hpText:Clear()
        slot.hpText.SceneObject:SetActive(false)
    end
    B.liveMonsters[id] = slot
    B.stats.spawned = B.stats.spawned + 1
    showHud(B, slot)
    return slot
end

-- Damage from the hero: the number pops, the monster flashes, and at no hit points left it dies.
function units.Damage(B, slot, damage, crit)
    local m = slot.monster
    if m.IsDead then return end
    slot.attr.Hp = slot.attr.Hp - damage
    local p = m:GetCenterPos()
    if units.Hud(B) then
        slot.numbers = (slot.numbers or 0) % #NUMBER_PLACES + 1
        local place = NUMBER_PLACES[slot.numbers]
        local size = FIGURE * slot.kind.scale / 0.42
        B.mgr:ShowEffectNumber(crit and 1 or 0, crit and 2 or 1, 0, 0, damage, p.x / rules.FACTOR + place[1] * size,
                               p.y / rules.FACTOR + place[2] * size, 0, 0, slot.field)
    end
    if slot.attr.Hp <= 0 then
        m:OnDead()
        if slot.hpText then
            slot.hpText:Clear()
            slot.hpText.SceneObject:SetActive(false)
        end
        slot.helper:PlayAnimation("death", false, true, true)
        slot.dying = DEATH_STEPS
        B.stats.kills = B.stats.kills + 1
        return
    end
    m:PlayGetHurt(0, slot.field)
    showHud(B, slot)
end

-- A step of every monster that is out: shots at the wall, blows at the gate, the end of a death.
function units.MonsterStep(B, fireAtWall)
    local wallX = B.wall.dataPosition.x
    for _, slot in ipairs(B.monsters) do
        if slot.inUse then
            local m = slot.monster
            if slot.dying > 0 then
                slot.dying = slot.dying - 1
                if slot.dying == 0 then
                    slot.inUse = false
                    slot.go:SetActive(false)
                    B.freeMonsters[#B.freeMonsters + 1] = slot
                end
            elseif slot.atGate then
                if B.tick >= slot.gateAt then
                    slot.gateAt = B.tick + rules.GATE_DAMAGE_EVERY
                    units.HurtWall(B, slot.kind.damage, 2)
                end
            elseif m.dataPosition.x == wallX + m.atkDistance then
                if not slot.atWall then
                    slot.atWall = true
                    slot.helper:PlayAnimation("attack01", true, true, true)
                end
                if B.tick >= slot.fireAt then
                    slot.fireAt = B.tick + slot.kind.fireEvery
                    fireAtWall(slot)
                end
            end
        end
    end
end

function units.LiveCount(B)
    local n = 0
    for _, slot in ipairs(B.monsters) do
        if slot.inUse and slot.dying == 0 then n = n + 1 end
    end
    return n
end

-- The nearest monster still standing, on one field (or any when field is nil), to a point.
function units.Nearest(B, x, y, field)
    local best, bestD = nil, nil
    for _, slot in ipairs(B.monsters) do
        local m = slot.monster
        if slot.inUse and slot.dying == 0 and not m.IsDead and m.dataPosition.x <= TQ.BattleConst.AREA_MAX_X
           and (field == nil or slot.field == field) then
            local dx, dy = m.dataPosition.x - x, m.dataPosition.y - y
            local d = dx * dx + dy * dy
            if bestD == nil or d < bestD then best, bestD = slot, d end
        end
    end
    return best
end

-- The end: every monster still out cheers or falls, the hero cheers or falls.
function units.Finish(B, won)
    for _, slot in ipairs(B.monsters) do
        if slot.inUse and slot.dying == 0 then
            if won then slot.helper:PlayAnimation("death", false, true, true)
            else slot.helper:PlayAnimation("win", true, true, true) end
        end
    end
    if won then units.HeroAttack(B, "win")
    else B.heroHelper:PlayAnimation("death", false, true, true) end
end

return units
