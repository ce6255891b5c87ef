-- The battle scenario of BattleScenario.cs, as the game's scripts would write it: the same spawns, shots,
-- damage and reactions to every callback, through the bindings. Its digest must equal the C# one.
math.randomseed(7)

local TQ = CS.TQ
local V = TQ.BattleIntVector3
local K = { BulletOver = 0, BulletHit = 1, TargetDead = 2, FindNewTarget = 3, TimerTick = 4, UnitHitTarget = 5,
            UnitDead = 6, UnitCanReleaseNormalSkill = 7, UnitBulletOver = 8 }
local DT = 1000

local rec = stage.Recorder
local mgr = stage.Manager
local wall = stage.Wall
local hero = stage.Hero
local pets = { stage.Pet0, stage.Pet1 }
local visibility = true

local tick, nextMonsterId, nextSkillUse, spawned = 0, 100, 1, 0
local monsterSlots, freeMonsters, liveMonsters = {}, {}, {}
local bulletSlots, freeBullets = {}, {}
local wallAttr = TQ.BattleAttrData()

local function record(kind, a, b, c, d, e, f, g, h)
    rec:Record(kind, a or 0, b or 0, c or 0, d or 0, e or 0, f or 0, g or 0, h or 0)
end

local function flag(v) if v then return 1 end return 0 end

local function pop(stack)
    local item = stack[#stack]
    stack[#stack] = nil
    return item
end

local function push(stack, item) stack[#stack + 1] = item end

local function heroHit(unitId, skillUse, x, y, isMain)
    record(K.UnitHitTarget, unitId, skillUse, x, y, isMain, tick)
    local slot = liveMonsters[unitId]
    if not slot then return end
    local m = slot.monster
    slot.attr.Hp = slot.attr.Hp - (isMain == 1 and 60 or 35)
    if slot.attr.Hp <= 0 and not m.IsDead then
        m:OnDead()
        return
    end
    if skillUse % 4 == 0 then m:SetHitBackSpeed(20000)
    elseif skillUse % 4 == 1 then m:SetHitBackSpeed2(10000) end
end

local function heroDead(isDead) record(K.UnitDead, 2, flag(isDead), tick) end
local function unitBulletOver(sub, x, y, angle) record(K.UnitBulletOver, sub, x, y, angle) end

local function initHero()
    hero:InitHero(2, 1, 0, V(-8000, 0, 0), V(3000, 0, 1), 2000, 1, 3)
    hero:AddLuaOnHitTargetFunc(heroHit)
    hero:AddLuaOnUnitDead(heroDead)
    hero:AddLuaOnBulletOver(unitBulletOver)
end

local function findLiveMonster(from)
    local defenders = mgr:GetUnitsListBySide(2)
    local n = defenders.Count
    for k = 0, n - 1 do
        local u = defenders[(from + k) % n]
        if not u.IsDead and u.dataPosition.x <= TQ.BattleConst.AREA_MAX_X and u.BattleFieldNum == 1 then return u end
    end
    return nil
end

local function takeBullet(owner, kind, type, liveTime)
    if #freeBullets == 0 then return nil end
    local slot = pop(freeBullets)
    slot.inUse = true
    slot.kind = kind
    slot.requests = 0
    slot.arrivals = 0
    slot.addedThirdTimer = false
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
    d.ObjType = kind % 3
    d.SkillObjType = type
    d.LiveTime = liveTime
    d.MoveSpeed = 0
    d.BulletPenetrate = 1
    local c = owner:GetCenterPos()
    d:SetDataPosition(c.x, c.y, 0)
    return slot
end

local function launch(slot, fxOffset)
    slot.bullet:InitBullet(nextSkillUse, fxOffset)
    nextSkillUse = nextSkillUse + 1
end

local function fireHeroBullet(kind)
    local target = findLiveMonster(tick)
    local s, d
    if kind == 0 then
        s = takeBullet(hero, kind, 0, 40000)
        if not s then return end
        d = s.bullet.skillData
        d.MoveSpeed = 40000
        d:SetCollision(1500, 0, 1)
        d.BulletPenetrate = 3
        s.generation = 0
        launch(s, 3000)
        s.bullet:SetDirection(1, 0, 0)
        s.bullet:AddLuaTimerTick(2000, 1)
        s.bullet:AddLuaTimerTick(500, 2)
    elseif kind == 1 then
        s = takeBullet(hero, kind, 11, 60000)
        if not s then return end
        d = s.bullet.skillData
        d.MoveSpeed = 35000
        d:SetCollision(2000, 2000, 0)
        d.BulletPenetrate = 6
        d.AtkFrequency = 1500
        d.DelayCollision = 1000
        launch(s, 0)
        s.bullet:SetDirection(3, 2, 0)
    elseif kind == 2 then
        if not target then return end
        s = takeBullet(hero, kind, 5, 80000)
        if not s then return end
        d = s.bullet.skillData
        d.MoveSpeed = 30000
        d:SetCollision(1200, 0, 1)
        d.BulletPenetrate = 2
        launch(s, 0)
        s.bullet:SetTarget(target)
    elseif kind == 3 then
        if not target then return end
        s = takeBullet(hero, kind, 4, 50000)
        if not s then return end
        d = s.bullet.skillData
        d:SetCollision(1000, 0, 1)
        d.IsFixedTarget = 1
        d.DelayCollision = 3000
        launch(s, 2000)
        s.bullet:SetTarget(target)
        s.bullet:SetParabolaPosStart(hero.dataPosition.x, hero.dataPosition.y)
    elseif kind == 4 then
        if not target then return end
        s = takeBullet(hero, kind, visibility and 9 or 36, 30000)
        if not s then return end
        d = s.bullet.skillData
        d:SetCollision(0, 1500, 0)
        d.AtkFrequency = 2000
        d.BulletPenetrate = 100
        launch(s, 0)
        s.bullet:SetFxObjScale(1, 1, 1, 10000, 1, 1)
        s.bullet:SetTarget(target)
    elseif kind == 5 then
        if not target then return end
        s = takeBullet(hero, kind, 36, 20000)
        if not s then return end
        d = s.bullet.skillData
        d:SetCollision(0, 1000, 0)
        d.IsFixedTarget = 1
        d.AtkFrequency = 1000
        d.BulletPenetrate = 100
        launch(s, 0)
        s.bullet:SetTarget(target)
    elseif kind == 6 then
        s = takeBullet(hero, kind, 10, 60000)
        if not s then return end
        d = s.bullet.skillData
        d.MoveSpeed = 40000
        d:SetCollision(1200, 0, 1)
        d.BulletPenetrate = 2
        launch(s, 0)
        s.bullet:SetTargetPos(V(45000 + 1000 * (tick % 5), 80000, 0))
    elseif kind == 7 then
        s = takeBullet(hero, kind, 0, 30000)
        if not s then return end
        d = s.bullet.skillData
        d.MoveSpeed = 30000
        d:SetCollision(1000, 0, 1)
        d.BulletPenetrate = 2
        d.AtkTime = visibility and 1000 or 0
        d.Delay = visibility and 2000 or 0
        d.DelayCollision = 1000
        d.BattleFieldNum = 0
        launch(s, 0)
        s.bullet:SetDirection(1, 1, 0)
    elseif kind == 8 then
        if not target then return end
        s = takeBullet(hero, kind, 24, 40000)
        if not s then return end
        d = s.bullet.skillData
        d:SetCollision(800, 0, 1)
        d.OffsetDegree = 150
        d.BulletPenetrate = 1
        d.DelayCollision = 2000
        launch(s, 0)
        s.bullet:SetTarget(target)
    else
        s = takeBullet(hero, kind, 0, 30000)
        if not s then return end
        d = s.bullet.skillData
        d.MoveSpeed = 45000
        d:SetCollision(4000, 1000, 0)
        d.BulletPenetrate = 5
        launch(s, 0)
        s.bullet:SetDirection(4, -1, 0)
        s.bullet:SetPositionToDirectionCenter()
    end
end

local function firePetBullet(pet, kind)
    local s, d
    if kind == 6 then
        s = takeBullet(pet, 16, 32, 6000)
        if not s then return end
        d = s.bullet.skillData
        d:SetDataPosition(25000 + 500 * (tick % 9), 10000, 0)
        d:SetCollision(0, 0, 1)
        d.MoveSpeed = 40000
        d.AtkFrequency = 2000
        d.BulletPenetrate = 100
        launch(s, 0)
        return
    end
    s = takeBullet(pet, 17, 31, 30000)
    if not s then return end
    d = s.bullet.skillData
    d.MoveSpeed = 30000
    d:SetCollision(3000, 3000, 0)
    d.BulletPenetrate = 4
    launch(s, 0)
    s.bullet:SetDirection(2, 1, 0)
end

local function fireMonsterBullet(owner)
    local s = takeBullet(owner.monster, 20, 0, 40000)
    if not s then return end
    local d = s.bullet.skillData
    d.MoveSpeed = 30000
    d:SetCollision(1000, 0, 1)
    d.BattleFieldNum = (owner.monster.uniqueId % 3 == 0) and 3 or 1
    launch(s, 0)
    s.bullet:SetDirection(-1, 0, 0)
end

local function newMonsterSlot(monster)
    local slot = { monster = monster, attr = TQ.BattleAttrData(), inUse = false, kind = 0, spawnTick = 0 }
    slot.unitDead = function(isDead)
        record(K.UnitDead, slot.monster.uniqueId, flag(isDead), tick)
        if not slot.inUse then return end
        slot.inUse = false
        liveMonsters[slot.monster.uniqueId] = nil
        push(freeMonsters, slot)
    end
    slot.canRelease = function(can)
        record(K.UnitCanReleaseNormalSkill, slot.monster.uniqueId, flag(can), tick)
        slot.monster.isFollowFixedPath = false
        slot.monster:SetTarget(wall)
    end
    slot.hitTarget = function(unitId, skillUse, x, y, isMain)
        record(K.UnitHitTarget, unitId, skillUse, x, y, isMain, slot.monster.uniqueId)
        if unitId == wall.uniqueId then wallAttr.Hp = wallAttr.Hp - 10 end
    end
    return slot
end

local function newBulletSlot(index, bullet)
    local slot = { index = index, bullet = bullet, inUse = false, kind = 0, generation = 0, requests = 0,
                   arrivals = 0, addedThirdTimer = false }
    bullet:AddLuaOnBulletOver(function(x, y, dx, dy, angle)
        record(K.BulletOver, slot.index, x, y, dx, dy, angle, tick)
        local d = slot.bullet.skillData
        local owner = nil
        if d.Side == 1 then owner = mgr:GetOtherUnitById(d.UnitUniqueId, 1) end
        if owner then owner:OnBulletOverStatusChange(slot.kind, x, y, angle) end
        slot.inUse = false
        push(freeBullets, slot)
    end)
    bullet:AddLuaOnBulletHit(function(x, y, dx, dy, angle, unitId)
        record(K.BulletHit, slot.index, x, y, dx, dy, angle, unitId)
    end)
    bullet:AddLuaOnTargetDead(function(x, y, dx, dy, angle, unitId)
        record(K.TargetDead, slot.index, x, y, dx, dy, angle, unitId)
        if slot.kind ~= 2 then return end
        local nextTarget = findLiveMonster(unitId)
        if nextTarget and nextTarget.uniqueId ~= unitId then slot.bullet:SetTarget(nextTarget) end
    end)
    bullet:AddLuaOnFindNewTarget(function(x, y, dx, dy, angle)
        record(K.FindNewTarget, slot.index, x, y, dx, dy, angle, tick)
        local b = slot.bullet
        if slot.kind == 6 then
            slot.arrivals = slot.arrivals + 1
            if slot.arrivals == 1 then b:SetTargetPos(V(20000, -30000, 0)) else b:SetOver(false, nil) end
            return
        end
        slot.requests = slot.requests + 1
        local nextTarget = findLiveMonster(slot.requests)
        if nextTarget then b:SetTarget(nextTarget)
        elseif slot.requests > 5 then b:SetOver(false, nil) end
    end)
    bullet:AddLuaTimerTickFunc(function(timerId, time, x, y, dx, dy, angle)
        record(K.TimerTick, slot.index, timerId, time, x, y, dx, dy, angle)
        if timerId == 2 and not slot.addedThirdTimer then
            slot.addedThirdTimer = true
            slot.bullet:AddLuaTimerTick(1000, 3)
        end
        if timerId ~= 1 or slot.generation ~= 0 or slot.bullet.isOver then return end
        local owner = hero
        if hero.IsDead then owner = pets[1] end
        local child = takeBullet(owner, 0, 0, 20000)
        if not child then return end
        child.generation = 1
        local d = child.bullet.skillData
        d:SetDataPosition(x, y, 0)
        d.MoveSpeed = 30000
        d:SetCollision(1000, 0, 1)
        d.BulletPenetrate = 1
        launch(child, 0)
        child.bullet:SetDirection(1, -1, 0)
    end)
    return slot
end

local function spawnMonster(wavePosition)
    if #freeMonsters == 0 then return end
    local slot = pop(freeMonsters)
    slot.inUse = true
    slot.kind = spawned % 6
    slot.spawnTick = tick
    spawned = spawned + 1
    local m = slot.monster
    local id = nextMonsterId
    nextMonsterId = nextMonsterId + 1
    local x = 52000 + 2000 * wavePosition
    local y = -30000 + 12000 * wavePosition
    local unitType = 0
    if slot.kind == 1 then unitType = 1 elseif slot.kind == 3 then unitType = 2 end
    local field = 1
    if slot.kind == 4 then field = 0 elseif slot.kind == 5 then field = 2 end
    local speed = 12000 + 1000 * slot.kind
    if slot.kind == 2 then speed = 24000 end
    m:InitMonster(id, 2, speed, V(x, y, 0), V(2500, 0, 1), 3000 + 500 * slot.kind, 1500, slot.kind % 2, field, unitType)
    m:AddLuaOnUnitDead(slot.unitDead)
    m:AddLuaOnUnitCanReleaseNormalSkill(slot.canRelease)
    m:AddLuaOnHitTargetFunc(slot.hitTarget)
    m:SetWall(wall)
    m:SetTarget(nil)
    m:SetDirection(-1, 0, 0)
    local hp = 400
    if slot.kind == 2 then hp = 3000 end
    slot.attr.MaxHp = hp
    slot.attr.Hp = hp
    liveMonsters[id] = slot
    if slot.kind == 1 then m:SetDirection(-3, 2, 0)
    elseif slot.kind == 2 then m:SetFixedFollowPath()
    elseif slot.kind == 3 then
        m.somethingValue = 1
        m:SetTarget(hero)
    elseif slot.kind == 4 then
        m:SetWindTowInfo(25000, 30000, 40000)
        m:SetTarget(wall)
    else m:SetTarget(wall) end
end

local function scriptBeforeTick()
    if tick % 40 == 0 then
        for i = 0, 5 do spawnMonster(i) end
    end
    for _, slot in ipairs(monsterSlots) do
        if slot.inUse then
            local m = slot.monster
            m:SetHitBackSpeed(0)
            m:SetHitBackSpeed2(0)
            if slot.kind == 4 and tick - slot.spawnTick == 20 then m:SetWindTowInfo(0, 0, 0) end
            local atWall = not m.IsDead and m.dataPosition.x == wall.dataPosition.x + m.atkDistance
            if atWall and (tick + m.uniqueId) % 12 == 0 then fireMonsterBullet(slot) end
        end
    end
    if tick == 240 then hero:OnDead() end
    if tick == 250 then initHero() end
    if tick == 130 then pets[2]:OnDead() end
    local heroReady = not hero.IsDead and mgr:GetOtherUnitById(2, 1) ~= nil
    if heroReady and tick % 3 == 0 then fireHeroBullet((tick // 3) % 10) end
    if tick % 5 == 1 then firePetBullet(pets[1], 6) end
    if tick % 7 == 2 and not pets[2].IsDead and mgr:GetOtherUnitById(4, 1) ~= nil then firePetBullet(pets[2], 7) end
end

local function recordState()
    stage:RecordTickStart(tick, #bulletSlots - #freeBullets, wallAttr.Hp)
    stage:RecordUnits()
    for _, s in ipairs(bulletSlots) do
        if s.inUse then stage:RecordBullet(s.index) end
    end
end

function step()
    scriptBeforeTick()
    local frame = 1
    if tick % 50 == 25 then frame = 0 elseif tick % 10 == 7 then frame = 3 end
    mgr:Tick(DT, frame)
    recordState()
    tick = tick + 1
end

wallAttr.MaxHp = 1000000
wallAttr.Hp = 1000000
initHero()
for i, pet in ipairs(pets) do
    local y = 20000
    if i == 2 then y = -20000 end
    pet:InitPet(2 + i, 1, 5000, V(-6000, y, 0), V(2000, 0, 1), 1000, 1)
    pet:AddLuaOnHitTargetFunc(heroHit)
    pet:AddLuaOnBulletOver(unitBulletOver)
end
local monsters = stage.Monsters
for i = 0, monsters.Count - 1 do
    local slot = newMonsterSlot(monsters[i])
    monsterSlots[#monsterSlots + 1] = slot
    push(freeMonsters, slot)
end
local bullets = stage.Bullets
for i = 0, bullets.Count - 1 do
    local slot = newBulletSlot(i, bullets[i])
    bulletSlots[#bulletSlots + 1] = slot
    push(freeBullets, slot)
end
