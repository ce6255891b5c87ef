-- A small battle on screen, through the battle classes: the wall on the left, the hero behind it, waves of
-- monsters walking in from the right, the hero's bullets flying at them and theirs at the wall. Every unit
-- and bullet is a plain coloured quad until the presentation layer gives them skeletons and effects.
-- The battle works in fixed point: positions x 10000, time in 1/10000 s, one logic step is 1000 (0.1 s).
--
--   local demo = require 'battle_demo'
--   demo.Start()          -- once; builds the battle (options: { wallHp = n })
--   demo.Update()         -- every frame, from luaUpdate
--   demo.Stop()           -- takes it all down again
local TQ = CS.TQ
local Engine = CS.Engine
local typeof = typeof or function(t) return t end
local V = TQ.BattleIntVector3

local demo = {}

local FACTOR = 10000
local DT = 1000
local MAX_STEPS_PER_FRAME = 3
local WALL_ID, HERO_ID = 1, 2
local MONSTER_SLOTS, BULLET_SLOTS = 14, 72
local WAVE_EVERY, WAVE_SIZE = 45, 4
local HERO_SHOT_EVERY, HERO_VOLLEY_EVERY = 4, 18
local HERO_RESPAWN_TICKS = 30
local WALL_HP = 1500
local AREA_MAX_X = TQ.BattleConst.AREA_MAX_X
local AREA_MIN_Y, AREA_MAX_Y = TQ.BattleConst.AREA_MIN_Y, TQ.BattleConst.AREA_MAX_Y

-- The strip the battle plays on, in display units: x from -1.4 to 6.0 (monsters walk in from beyond its
-- right edge), y from -4.8 to 7.0.
local VIEW_CENTRE_X, VIEW_CENTRE_Y = 2.3, 1.1
local VIEW_WIDTH, VIEW_HEIGHT = 7.4, 11.8

local SORT_FIELD, SORT_WALL, SORT_HERO, SORT_MONSTER, SORT_BAR, SORT_BULLET, SORT_TEXT = 10, 11, 12, 13, 14, 15, 16

local WALL_POS = { x = 0, y = 11500 }
local WALL_SIZE = { x = 6000, y = 113000 }
local HERO_POS = { x = -8000, y = 11500 }

-- What each kind of monster is: speed, radius, hit points, stop distance from the wall, shot period, damage to
-- the wall per shot, walking direction, colour.
local KINDS = {
    { name = "walker", speed = 10000, radius = 2500, hp = 200, atk = 6000, fireEvery = 12, damage = 10,
      dir = { -1, 0 }, colour = { 0.90, 0.25, 0.20 } },
    { name = "runner", speed = 20000, radius = 1800, hp = 110, atk = 6000, fireEvery = 10, damage = 6,
      dir = { -3, 1 }, colour = { 1.00, 0.60, 0.10 } },
    { name = "tank", speed = 6000, radius = 4000, hp = 650, atk = 8000, fireEvery = 16, damage = 25,
      dir = { -1, 0 }, colour = { 0.60, 0.30, 0.85 } },
    { name = "archer", speed = 9000, radius = 2200, hp = 140, atk = 22000, fireEvery = 8, damage = 8,
      dir = { -2, -1 }, colour = { 0.85, 0.20, 0.55 } },
}
local WAVE_KINDS = { 1, 2, 1, 4, 3, 2, 1, 4 }
local SKILL_SHOT, SKILL_VOLLEY, SKILL_MONSTER = 1, 2, 3

local COLOUR = {
    field = { 0.10, 0.15, 0.12 },
    wall = { 0.62, 0.58, 0.50 },
    wallBroken = { 0.45, 0.12, 0.10 },
    hero = { 0.25, 0.55, 1.00 },
    heroDown = { 0.35, 0.38, 0.45 },
    heroShot = { 1.00, 0.95, 0.30 },
    heroVolley = { 0.55, 0.95, 1.00 },
    monsterShot = { 0.45, 1.00, 0.45 },
    hpBar = { 0.30, 0.90, 0.30 },
    flash = { 1.00, 1.00, 1.00 },
    wallFlash = { 0.85, 0.80, 0.72 },
}

local B = nil -- the running battle

local function rgb(c, a) return Engine.Values.Color(c[1], c[2], c[3], a or 1) end

-- A fixed sequence, so that every run of the demo looks the same (the scripts' own random stays untouched).
local function nextRandom(range)
    B.seed = (B.seed * 1103515245 + 12345) % 2147483648
    return B.seed % range
end

local function newQuad(name, parent, w, h, colour, order)
    local go = Engine.Core.SceneObject(name)
    go.Transform:SetParent(parent, false)
    local quad = go:AddComponent(typeof(Engine.Rendering.QuadRenderer))
    quad.Size = Engine.Values.Vector2(w, h)
    quad.Color = rgb(colour)
    quad.SortingOrder = order
    return { go = go, quad = quad, shown = true }
end

local function show(view, shown)
    if view.shown ~= shown then
        view.shown = shown
        view.go:SetActive(shown)
    end
end

local function place(view, x, y, z)
    view.go.Transform.LocalPosition = Engine.Values.Vector3(x / FACTOR, y / FACTOR, z or 0)
end

-- Where the battle sits: the main camera's view, or a camera of its own when the scene has none.
local function makeRoot()
    local cam = Engine.Rendering.Camera.Main
    if cam == nil then
        local go = Engine.Core.SceneObject("BattleCamera")
        go.Tag = "MainCamera"
        go.Transform.LocalPosition = Engine.Values.Vector3(0, 0, -10)
        cam = go:AddComponent(typeof(Engine.Rendering.Camera))
        cam.OrthographicSize = 6.4
        cam.BackgroundColor = rgb(COLOUR.field)
        B.camera = go
    end
    local halfH = cam.OrthographicSize
    local aspect = 9 / 16
    if Engine.Platform.Screen.Width > 0 and Engine.Platform.Screen.Height > 0 then aspect = Engine.Platform.Screen.Width / Engine.Platform.Screen.Height end
    local scale = math.min(2 * halfH / VIEW_HEIGHT, 2 * halfH * aspect / VIEW_WIDTH)
    local c = cam.Transform.Position
    local root = Engine.Core.SceneObject("BattleDemo")
    root.Transform.LocalPosition = Engine.Values.Vector3(c.X - VIEW_CENTRE_X * scale, c.Y - VIEW_CENTRE_Y * scale, 0)
    root.Transform.LocalScale = Engine.Values.Vector3(scale, scale, 1)
    B.root = root
    B.units = Engine.Core.SceneObject("BattleDemoUnits")
    local field = newQuad("BattleField", root.Transform, VIEW_WIDTH, VIEW_HEIGHT, COLOUR.field, SORT_FIELD)
    field.go.Transform.LocalPosition = Engine.Values.Vector3(VIEW_CENTRE_X, VIEW_CENTRE_Y, 0)
end

local function unitObject(name, componentType)
    local go = Engine.Core.SceneObject(name)
    go.Transform:SetParent(B.units.Transform, false)
    return go:AddComponent(typeof(componentType))
end

---------------------------------------------------------------------------------------------------- targets

local function liveMonsterNearest(x, y)
    local best, bestD = nil, nil
    for _, slot in ipairs(B.monsters) do
        local m = slot.monster
        if slot.inUse and not m.IsDead and m.dataPosition.x <= AREA_MAX_X then
            local dx, dy = m.dataPosition.x - x, m.dataPosition.y - y
            local d = dx * dx + dy * dy
            if bestD == nil or d < bestD then best, bestD = slot, d end
        end
    end
    return best
end

local function heroUp()
    return B.heroAlive and not B.hero.IsDead and B.mgr:GetOtherUnitById(HERO_ID, 1) ~= nil
end

---------------------------------------------------------------------------------------------------- bullets

local function takeBullet(owner, kind, colour, w, h)
    local slot = table.remove(B.freeBullets)
    if not slot then return nil end
    slot.inUse = true
    slot.kind = kind
    local d = slot.bullet.skillData
    d.UnitUniqueId = owner.uniqueId
    d.Side = owner.Side
    d.SkillId = kind
    d.BattleFieldNum = 1
    d.AtkTime = 0
    d.Delay = 0
    d.DelayCollision = 0
    d.AtkFrequency = 0
    d.IsFixedTarget = 0
    d.OffsetDegree = 0
    d.ObjType = 0
    d.SkillObjType = 0
    d.BulletPenetrate = 1
    local c = owner:GetCenterPos()
    d:SetDataPosition(c.x, c.y, 0)
    slot.x0, slot.y0 = c.x, c.y
    slot.view.quad.Color = rgb(colour)
    slot.view.quad.Size = Engine.Values.Vector2(w, h)
    return slot
end

local function launch(slot)
    slot.bullet:InitBullet(B.nextSkillUse, 0)
    B.nextSkillUse = B.nextSkillUse + 1
end

-- A homing shot at the nearest monster; when that one dies first, the shot picks another (luaOnTargetDead).
local function heroShot()
    local h = B.hero.dataPosition
    local target = liveMonsterNearest(h.x, h.y)
    if not target then return end
    local s = takeBullet(B.hero, SKILL_SHOT, COLOUR.heroShot, 0.40, 0.14)
    if not s then return end
    local d = s.bullet.skillData
    d.MoveSpeed = 70000
    d.LiveTime = 30000
    d:SetCollision(1200, 0, 1)
    launch(s)
    s.bullet:SetTarget(target.monster)
    B.stats.heroShots = B.stats.heroShots + 1
end

-- Three bullets fanning out to the right, each going through up to three monsters and pushing them back.
local function heroVolley()
    for i = -1, 1 do
        local s = takeBullet(B.hero, SKILL_VOLLEY, COLOUR.heroVolley, 0.30, 0.12)
        if not s then return end
        local d = s.bullet.skillData
        d.MoveSpeed = 50000
        d.LiveTime = 25000
        d.BulletPenetrate = 3
        d:SetCollision(1500, 0, 1)
        launch(s)
        s.bullet:SetDirection(4, i, 0)
        B.stats.heroShots = B.stats.heroShots + 1
    end
end

local function monsterShot(slot)
    local s = takeBullet(slot.monster, SKILL_MONSTER, COLOUR.monsterShot, 0.20, 0.20)
    if not s then return end
    local d = s.bullet.skillData
    d.MoveSpeed = 40000
    d.LiveTime = 30000
    d:SetCollision(800, 0, 1)
    launch(s)
    s.bullet:SetDirection(-1, 0, 0)
    B.stats.monsterShots = B.stats.monsterShots + 1
end

local function newBulletSlot(index)
    local bullet = unitObject("BattleBullet" .. index, TQ.BattleControlBullet)
    local slot = { index = index, bullet = bullet, inUse = false, kind = nil, x0 = 0, y0 = 0,
                   view = newQuad("BattleBullet" .. index .. "Quad", B.root.Transform, 0.2, 0.2, COLOUR.heroShot,
                                  SORT_BULLET) }
    show(slot.view, false)
    bullet:AddLuaOnBulletOver(function(x, y, dx, dy, angle)
        if not slot.inUse then return end
        slot.inUse = false
        B.freeBullets[#B.freeBullets + 1] = slot
    end)
    bullet:AddLuaOnBulletHit(function(x, y, dx, dy, angle, unitId)
        B.stats.bulletHits = B.stats.bulletHits + 1
        local m = B.liveMonsters[unitId]
        if m then m.flash = 2 end
        if unitId == WALL_ID then B.wallFlash = 2 end
    end)
    bullet:AddLuaOnTargetDead(function(x, y, dx, dy, angle, unitId)
        local next = liveMonsterNearest(x, y)
        if next and next.monster.uniqueId ~= unitId then
            slot.bullet:SetTarget(next.monster)
            B.stats.retargets = B.stats.retargets + 1
        end
    end)
    return slot
end

---------------------------------------------------------------------------------------------------- units


-- The hero's bullets report their hits here: the damage, the kill, the push-back of the volley.
local function heroHit(unitId, skillUse, x, y, isMain)
    local slot = B.liveMonsters[unitId]
    if not slot then return end
    local m = slot.monster
    local damage = 45
    if isMain == 1 then damage = 70 end
    slot.attr.Hp = slot.attr.Hp - damage
    if slot.attr.Hp <= 0 then
        if not m.IsDead then
            m:OnDead()
            B.stats.kills = B.stats.kills + 1
        end
    elseif isMain == 0 then
        slot.pushTicks = 2
    end
end

-- Reported (twice, as the standing units do) once the hero has fallen; it comes back a little later.
local function heroDead(isDead)
    if B.heroRespawnAt == nil and not B.heroAlive then B.heroRespawnAt = B.tick + HERO_RESPAWN_TICKS end
end

-- A fallen hero's clearing drops its hit report, so every (re)start hands the callbacks over again.
local function initHero()
    local hero = B.hero
    hero:InitHero(HERO_ID, 1, 0, V(HERO_POS.x, HERO_POS.y, 0), V(3000, 0, 1), 0, 1, TQ.BattleUnitType.HERO)
    hero:AddLuaOnHitTargetFunc(heroHit)
    hero:AddLuaOnUnitDead(heroDead)
    B.heroAlive = true
    B.heroRespawnAt = nil
end

local function newMonsterSlot(index)
    local monster = unitObject("BattleMonster" .. index, TQ.BattleControlMonster)
    local slot = { index = index, monster = monster, attr = TQ.BattleAttrData(), inUse = false, kind = nil,
                   flash = 0, pushTicks = 0, x0 = 0, y0 = 0 }
    slot.view = newQuad("BattleMonster" .. index .. "Quad", B.root.Transform, 0.5, 0.5, COLOUR.hero, SORT_MONSTER)
    slot.bar = newQuad("BattleMonster" .. index .. "Bar", slot.view.go.Transform, 0.5, 0.07, COLOUR.hpBar, SORT_BAR)
    show(slot.view, false)
    slot.unitDead = function(isDead)
        if not slot.inUse then return end
        slot.inUse = false
        B.liveMonsters[slot.monster.uniqueId] = nil
        B.freeMonsters[#B.freeMonsters + 1] = slot
        B.stats.monsterDeaths = B.stats.monsterDeaths + 1
    end
    slot.hitTarget = function(unitId, skillUse, x, y, isMain)
        if unitId ~= WALL_ID then return end
        B.wallHp = math.max(0, B.wallHp - slot.kind.damage)
        B.stats.wallHits = B.stats.wallHits + 1
    end
    return slot
end

local function spawnMonster(kindIndex, lane)
    local slot = table.remove(B.freeMonsters)
    if not slot then return end
    local kind = KINDS[kindIndex]
    local id = B.nextMonsterId
    B.nextMonsterId = id + 1
    local x = 60000 + 1500 * nextRandom(5)
    local y = AREA_MIN_Y + 6000 + lane * 30000 + 1000 * nextRandom(9)
    if y > AREA_MAX_Y - 4000 then y = AREA_MAX_Y - 4000 end
    local m = slot.monster
    m:InitMonster(id, 2, kind.speed, V(x, y, 0), V(kind.radius, 0, 1), kind.atk, 0, 0, 1, TQ.BattleUnitType.NORMAL)
    m:AddLuaOnUnitDead(slot.unitDead)
    m:AddLuaOnHitTargetFunc(slot.hitTarget)
    m:SetWall(B.wall)
    m:SetTarget(nil)
    -- Slanted walkers head for the middle of the strip first, then bounce off its edges.
    local dy = kind.dir[2]
    if (dy < 0) ~= (y > WALL_POS.y) then dy = -dy end
    m:SetDirection(kind.dir[1], dy, 0)
    slot.attr.MaxHp = kind.hp
    slot.attr.Hp = kind.hp
    slot.inUse, slot.kind, slot.flash, slot.pushTicks = true, kind, 0, 0
    slot.fireAt = B.tick + kind.fireEvery + nextRandom(kind.fireEvery)
    slot.x0, slot.y0 = x, y
    local size = 2 * kind.radius / FACTOR
    slot.view.quad.Size = Engine.Values.Vector2(size, size)
    slot.bar.go.Transform.LocalPosition = Engine.Values.Vector3(0, size / 2 + 0.12, 0)
    B.liveMonsters[id] = slot
    B.stats.spawned = B.stats.spawned + 1
end

local function spawnWave()
    B.wave = B.wave + 1
    for lane = 0, WAVE_SIZE - 1 do
        spawnMonster(WAVE_KINDS[(B.wave + lane - 1) % #WAVE_KINDS + 1], lane)
    end
end

local function makeWall()
    local wall = unitObject("BattleWall", TQ.BattleControlUnit)
    wall.isWall = true
    wall.Side = 1
    wall.uniqueId = WALL_ID
    wall.unitType = TQ.BattleUnitType.WALL
    wall.BattleMgr = B.mgr
    wall.collision = V(WALL_SIZE.x, WALL_SIZE.y, 0)
    wall:SetDataPosition(WALL_POS.x, WALL_POS.y, 0)
    B.mgr:AddToAtkUnitsList(wall)
    B.wall = wall
    B.wallView = newQuad("BattleWallQuad", B.root.Transform, WALL_SIZE.x / FACTOR, WALL_SIZE.y / FACTOR, COLOUR.wall,
                         SORT_WALL)
    place(B.wallView, WALL_POS.x, WALL_POS.y)
end

local function makeHero()
    B.hero = unitObject("BattleHero", TQ.BattleControlHero)
    initHero()
    B.heroView = newQuad("BattleHeroQuad", B.root.Transform, 0.8, 0.8, COLOUR.hero, SORT_HERO)
    place(B.heroView, HERO_POS.x, HERO_POS.y)
end

---------------------------------------------------------------------------------------------------- the step

local function step()
    B.tick = B.tick + 1
    local tick = B.tick
    if tick % WAVE_EVERY == 1 then spawnWave() end

    if B.heroAlive and B.wallHp <= 0 then
        B.heroAlive = false
        B.hero:OnDead()
        B.stats.heroDeaths = B.stats.heroDeaths + 1
    end
    if B.heroRespawnAt and tick >= B.heroRespawnAt then
        initHero()
        B.wallHp = B.wallMaxHp
        B.stats.heroRespawns = B.stats.heroRespawns + 1
        for _, slot in ipairs(B.monsters) do
            if slot.inUse then slot.pushTicks = 6 end
        end
    end

    local wallX = B.wall.dataPosition.x
    for _, slot in ipairs(B.monsters) do
        if slot.inUse then
            local m = slot.monster
            slot.x0, slot.y0 = m.dataPosition.x, m.dataPosition.y
            if slot.pushTicks > 0 then
                slot.pushTicks = slot.pushTicks - 1
                m:SetHitBackSpeed(30000)
            else
                m:SetHitBackSpeed(0)
            end
            if slot.flash > 0 then slot.flash = slot.flash - 1 end
            if not m.IsDead and m.dataPosition.x == wallX + m.atkDistance and tick >= slot.fireAt then
                slot.fireAt = tick + slot.kind.fireEvery
                monsterShot(slot)
            end
        end
    end
    if B.wallFlash > 0 then B.wallFlash = B.wallFlash - 1 end

    if heroUp() then
        if tick % HERO_SHOT_EVERY == 0 then heroShot() end
        if tick % HERO_VOLLEY_EVERY == 0 then heroVolley() end
    end

    for _, slot in ipairs(B.bullets) do
        if slot.inUse then
            local p = slot.bullet.skillData.DataPosition
            slot.x0, slot.y0 = p.x, p.y
        end
    end

    B.mgr:Tick(DT, 1)
end

---------------------------------------------------------------------------------------------------- display

-- Between two steps a quad runs on at its last step's speed, so that motion stays smooth at any frame rate.
local function ahead(x1, x0, t) return x1 + (x1 - x0) * t end

local function showUnits(t)
    for _, slot in ipairs(B.monsters) do
        local m = slot.monster
        local visible = slot.inUse and not m.IsDead
        show(slot.view, visible)
        if visible then
            local p = m.dataPosition
            place(slot.view, ahead(p.x, slot.x0, t), ahead(p.y, slot.y0, t))
            if slot.flash > 0 then slot.view.quad.Color = rgb(COLOUR.flash)
            else slot.view.quad.Color = rgb(slot.kind.colour) end
            local size = 2 * slot.kind.radius / FACTOR
            local left = math.max(0, slot.attr.Hp / slot.attr.MaxHp)
            slot.bar.quad.Size = Engine.Values.Vector2(size * left, 0.07)
        end
    end
    for _, slot in ipairs(B.bullets) do
        local b = slot.bullet
        local visible = slot.inUse and not b.isOver and b.SceneObject.ActiveSelf
        show(slot.view, visible)
        if visible then
            local d = b.skillData
            local p = d.DataPosition
            place(slot.view, ahead(p.x, slot.x0, t), ahead(p.y, slot.y0, t), 0)
            slot.view.go.Transform.LocalRotation = Engine.Values.Quaternion.Euler(0, 0, d.Degree / 10)
        end
    end
    local hero = B.hero
    if B.heroAlive then B.heroView.quad.Color = rgb(COLOUR.hero)
    else B.heroView.quad.Color = rgb(COLOUR.heroDown, 0.5) end
    place(B.heroView, hero.dataPosition.x, hero.dataPosition.y)

    local left = B.wallHp / B.wallMaxHp
    local c = COLOUR.wall
    if B.wallFlash > 0 then c = COLOUR.wallFlash
    elseif B.wallHp <= 0 then c = COLOUR.wallBroken end
    local k = 0.35 + 0.65 * left
    B.wallView.quad.Color = Engine.Values.Color(c[1] * k + 0.45 * (1 - k), c[2] * k, c[3] * k, 1)

    local s = B.stats
    B.label.Text = string.format("wave %d   kills %d   wall %d", B.wave, s.kills, B.wallHp)
end

---------------------------------------------------------------------------------------------------- API

function demo.Start(options)
    if B then demo.Stop() end
    options = options or {}
    local root = TQ.MonoSingleton_TQMain and TQ.MonoSingleton_TQMain.Instance or TQ.TQMain.Instance
    B = {
        mgr = root.BattleMgr, tick = 0, wave = 0, seed = 20261227, acc = 0, nextSkillUse = 1, nextMonsterId = 100,
        monsters = {}, freeMonsters = {}, liveMonsters = {}, bullets = {}, freeBullets = {},
        wallMaxHp = options.wallHp or WALL_HP, wallFlash = 0, heroAlive = false,
        stats = { spawned = 0, kills = 0, monsterDeaths = 0, heroShots = 0, monsterShots = 0, bulletHits = 0,
                  wallHits = 0, retargets = 0, heroDeaths = 0, heroRespawns = 0 },
    }
    B.wallHp = B.wallMaxHp
    demo.stats = B.stats
    B.mgr:Clear()
    makeRoot()
    makeWall()
    makeHero()
    for i = MONSTER_SLOTS, 1, -1 do
        local slot = newMonsterSlot(i)
        table.insert(B.monsters, 1, slot)
        B.freeMonsters[#B.freeMonsters + 1] = slot
    end
    for i = BULLET_SLOTS, 1, -1 do
        local slot = newBulletSlot(i)
        table.insert(B.bullets, 1, slot)
        B.freeBullets[#B.freeBullets + 1] = slot
    end
    local labelObject = Engine.Core.SceneObject("BattleDemoLabel")
    labelObject.Transform:SetParent(B.root.Transform, false)
    labelObject.Transform.LocalPosition = Engine.Values.Vector3(VIEW_CENTRE_X, VIEW_CENTRE_Y + VIEW_HEIGHT / 2 + 0.3, 0)
    B.label = labelObject:AddComponent(typeof(Engine.Rendering.TextLabel))
    B.label.FontSize = 0.32
    B.label.SortingOrder = SORT_TEXT
    showUnits(0)
    TQ.TQLog.Log("[battle_demo] battle up")
end

local function frame()
    B.acc = B.acc + Engine.Core.Time.DeltaTime * FACTOR
    local steps = 0
    while B.acc >= DT and steps < MAX_STEPS_PER_FRAME do
        B.acc = B.acc - DT
        steps = steps + 1
        step()
    end
    if B.acc >= DT then B.acc = 0 end
    showUnits(B.acc / DT)
end

-- Runs as many logic steps as the frame's game time covers (a few at most, so a long stall does not
-- fast-forward the battle), then moves the quads. An error stops the demo with one log line.
function demo.Update()
    if not B or B.failed then return end
    local ok, err = pcall(frame)
    if not ok then
        B.failed = true
        TQ.TQLog.LogError("[battle_demo] stopped: " .. tostring(err))
    end
end

function demo.Stop()
    if not B then return end
    B.mgr:Clear()
    local Destroy = Engine.Core.EngineObject.Destroy
    if B.root then Destroy(B.root) end
    if B.units then Destroy(B.units) end
    if B.camera then Destroy(B.camera) end
    B = nil
end

return demo
