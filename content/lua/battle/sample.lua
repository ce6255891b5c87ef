-- The sample battle as a player sees it: the wall and the hero behind it hold two gates against waves of
-- monsters; skeleton characters, bullets with sparks and trails, floating numbers, HP bars and level labels,
-- the skill bar with its fan, two fields to switch between, and a victory or defeat screen at the end.
--
--   local battle = require 'battle/sample'
--   battle.Start()        -- once; builds the battle (options: { wallHp = n, fixedFrame = seconds per frame,
--                         --   loader = function(path, type) for the assets, in place of the resource manager })
--   battle.Update()       -- every frame, from luaUpdate
--   battle.Stop()         -- takes it all down again
local TQ = CS.TQ
local Engine = CS.Engine
local rules = require("battle/rules")
local assets = require("battle/assets")
local stage = require("battle/stage")
local units = require("battle/units")
local bullets = require("battle/bullets")
local hud = require("battle/hud")
local skills = require("battle/skills")
local typeof = typeof or function(t) return t end

local battle = {}
local B = nil

local END_DELAY = 12           -- steps between the last blow and the end screen

-- A fixed sequence, so that every run of the battle plays the same (the scripts' own random stays untouched).
local function random(range)
    B.seed = (B.seed * 1103515245 + 12345) % 2147483648
    return B.seed % range
end

-- A soft round texture for the skill fan: bright at its rim, faint at its centre.
local function fanTexture()
    local tex = Engine.Rendering.Texture2D(32, 32)
    for y = 0, 31 do for x = 0, 31 do
        local dx, dy = (x - 15.5) / 15.5, (y - 15.5) / 15.5
        local d = math.min(1, math.sqrt(dx * dx + dy * dy))
        tex:SetPixel(x, y, Engine.Values.Color(1, 0.95, 0.6, 0.15 + 0.45 * d * d))
    end end
    tex:Apply()
    return tex
end

local function heroHit(unitId, skillUse, x, y, isMain)
    local slot = B.liveMonsters[unitId]
    if not slot then return end
    local bullet = B.skillUses[skillUse]
    local damage = rules.SHOT_DAMAGE
    if bullet and bullet.kind == "volley" then damage = rules.SKILLS[1].damage
    elseif bullet and bullet.kind == "bomb" then damage = rules.SKILLS[2].damage end
    units.Damage(B, slot, damage, bullet ~= nil and bullet.kind ~= "shot")
end

local function spawnWave(wave)
    B.wave = B.wave + 1
    for lane, kind in ipairs(wave.kinds) do units.Spawn(B, kind, lane - 1, wave.field) end
    TQ.TQLog.Log("[battle] wave {0} on gate {1}", B.wave, wave.field)
end

-- A beaten wave mends the wall a little (the green number).
local function waveBeaten()
    B.beaten = B.wave
    if B.wallHp <= 0 then return end
    B.wallHp = math.min(B.wallMaxHp, B.wallHp + rules.WAVE_CLEAR_HEAL)
    B.wall:SetShowAttr(B.wallMaxHp, B.wallHp)
    if units.Hud(B) then
        local p = B.wall:GetCenterPos()
        B.mgr:ShowEffectNumber(2, 1, 1, 0, rules.WAVE_CLEAR_HEAL, p.x / rules.FACTOR + 0.6, p.y / rules.FACTOR, 0, 0, 1)
    end
end

local function finish(won)
    B.over = won and "won" or "lost"
    B.endAt = B.tick + END_DELAY
    units.Finish(B, won)
    TQ.TQLog.Log(won and "[battle] won: {0} kills, wall {1}" or "[battle] lost: {0} kills, wall {1}", B.stats.kills, B.wallHp)
end

local function step()
    B.tick = B.tick + 1
    local wave = rules.WAVES[B.wave + 1]
    if not B.over and wave and B.tick >= wave.at then spawnWave(wave) end

    units.MonsterStep(B, function(slot) bullets.Spit(B, slot) end)
    if B.wave > B.beaten and B.tick > rules.WAVES[B.wave].at + 20 and units.LiveCount(B) == 0 then waveBeaten() end
    units.HeroStep(B)
    skills.Step(B)

    if not B.over then
        if B.wallHp <= 0 then finish(false)
        elseif B.wave == #rules.WAVES and units.LiveCount(B) == 0 then finish(true)
        elseif B.tick % rules.HERO_SHOT_EVERY == 0 then
            local h = B.hero:GetCenterPos()
            local target = units.Nearest(B, h.x, h.y, B.field) or units.Nearest(B, h.x, h.y, nil)
            if target then
                bullets.Shot(B, target)
                if not B.heroIdleAt then units.HeroAttack(B, "attack01") end
            end
        end
    end
    if B.endAt and B.tick == B.endAt then
        hud.ShowEnd(B, B.over == "won")
        if B.onEnd then B.onEnd(B.over) end
    end
    B.mgr:Tick(rules.DT, 1)
end

local function start(options)
    assets.SetLoader(options.loader)
    B = {
        mgr = TQ.TQMain.Instance.BattleMgr, tick = 0, wave = 0, seed = 20261227, acc = 0, nextSkillUse = 1,
        nextMonsterId = 100, beaten = 0, monsters = {}, freeMonsters = {}, liveMonsters = {}, skillUses = {},
        random = random, over = nil, frames = 0, fixedFrame = options.fixedFrame,
        stats = { spawned = 0, kills = 0, heroShots = 0, monsterShots = 0, bulletHits = 0, wallHits = 0, casts = 0,
                  fanShows = 0 },
        textures = { fan = fanTexture() },
        sprites = { crack = assets.Sprite("assets/battle/crack.png") },
    }
    B.options = options
    battle.state = B
    battle.stats = B.stats
    B.mgr:Clear()
    B.mgr:Init()
    stage.Build(B)
    stage.Init(B)
    hud.Build(B)
    units.MakeWall(B)
    if options.wallHp then B.wallHp, B.wallMaxHp = options.wallHp, options.wallHp end
    units.MakeHero(B)
    B.hero:AddLuaOnHitTargetFunc(heroHit)
    units.MakeMonsters(B)
    bullets.Make(B)
    skills.Build(B)
    hud.Refresh(B)
    TQ.TQLog.Log("[battle] battle up")
end

-- Builds the battle. Content that does not hold (a missing asset, say) stops it with one log line and takes
-- down what was built; the game around it goes on. Returns whether the battle is up.
function battle.Start(options)
    if B then battle.Stop() end
    options = options or {}
    local ok, err = pcall(start, options)
    if ok then return true end
    TQ.TQLog.LogError("[battle] could not start: " .. tostring(err))
    pcall(battle.Stop)
    B, battle.state = nil, nil
    return false
end

local function frame()
    B.frames = B.frames + 1
    -- A host that needs the same battle at the same frame every run (CI) steps it by a fixed time per frame.
    local dt = B.fixedFrame or Engine.Core.Time.DeltaTime
    B.acc = B.acc + dt * rules.FACTOR
    local steps = 0
    while B.acc >= rules.DT and steps < rules.MAX_STEPS_PER_FRAME do
        B.acc = B.acc - rules.DT
        steps = steps + 1
        step()
    end
    if B.acc >= rules.DT then B.acc = 0 end
    hud.Refresh(B)
end

-- An error stops the battle with one log line; the frame loop goes on.
function battle.Update()
    if B and B.playAgain then battle.Start(B.options) return end
    if not B or B.failed then return end
    local ok, err = pcall(frame)
    if not ok then
        B.failed = true
        TQ.TQLog.LogError("[battle] stopped: " .. tostring(err))
    end
end

-- The callbacks handed to the battle's components hold B: take them back, so nothing of a stopped battle
-- outlives it, whatever its components do with them.
local function releaseCallbacks()
    for _, slot in ipairs(B.bullets or {}) do
        slot.bullet:AddLuaOnBulletOver(nil)
        slot.bullet:AddLuaOnBulletHit(nil)
        slot.bullet:AddLuaOnTargetDead(nil)
    end
    for _, slot in ipairs(B.monsters or {}) do
        slot.monster:AddLuaOnUnitDead(nil)
        slot.monster:AddLuaOnHitTargetFunc(nil)
        slot.monster:AddLuaOnUnitCanReleaseNormalSkill(nil)
    end
    if B.hero then B.hero:AddLuaOnHitTargetFunc(nil) end
    local S = B.skills
    if S then
        for _, go in ipairs(S.buttons) do go:GetComponent(typeof(TQ.UIDragEvent)):RemoveEventListener() end
        if S.gate then S.gate:GetComponent(typeof(Engine.UI.ClickListener)).OnClick = nil end
    end
end

function battle.Stop()
    if not B then return end
    releaseCallbacks()
    B.mgr:Clear()
    hud.Destroy(B)
    stage.Destroy(B)
    assets.Clear()
    for _, tex in pairs(B.textures or {}) do Engine.Core.EngineObject.Destroy(tex) end
    B = nil
    battle.state = nil
end

return battle
