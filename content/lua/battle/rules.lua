-- The sample battle's numbers: where things stand, the kinds of monster, the waves, the hero's skills.
-- Positions are battle units (world units x 10000), times are logic steps of 0.1 s unless named otherwise.
local rules = {}

rules.FACTOR = 10000
rules.DT = 1000                 -- one logic step, 0.1 s in 1/10000 s
rules.MAX_STEPS_PER_FRAME = 3

rules.WALL_ID, rules.HERO_ID = 1, 2
rules.WALL_POS = { x = 0, y = 11500 }
rules.WALL_SIZE = { x = 6000, y = 113000 }
rules.WALL_HP = 700
rules.HERO_POS = { x = -7000, y = 11500 }

rules.MONSTER_SLOTS, rules.BULLET_SLOTS = 18, 80
rules.HP_PER_BAR = 500
rules.WAVE_CLEAR_HEAL = 60     -- the wall mends this much when a wave is beaten

-- Kinds of monster: walking speed, collision radius, hit points, stop distance in front of the wall, shot
-- period, damage to the wall, walking direction, look (figure, size, tint), level, and whether its hit
-- points ride over its head as a text. Every HP_PER_BAR hit points are one HP bar.
rules.KINDS = {
    { name = "grunt", speed = 9000, radius = 2600, hp = 180, atk = 6000, fireEvery = 20, damage = 16,
      dir = { -1, 0 }, figure = "monster", scale = 0.42, tint = { 1, 1, 1 }, level = 3 },
    { name = "runner", speed = 17000, radius = 2000, hp = 100, atk = 6000, fireEvery = 16, damage = 10,
      dir = { -3, 1 }, figure = "monster", scale = 0.34, tint = { 1, 0.85, 0.5 }, level = 2 },
    { name = "brute", speed = 5500, radius = 3600, hp = 1250, atk = 8000, fireEvery = 24, damage = 36,
      dir = { -1, 0 }, figure = "monster", scale = 0.58, tint = { 0.8, 0.6, 1 }, level = 7, hpText = true },
}

-- Each wave: the step it arrives at, its kinds (one per lane), the field it comes in on. Waves on field 2
-- walk the fixed path to the second gate.
rules.WAVES = {
    { at = 10, field = 1, kinds = { 1, 1, 1 } },
    { at = 70, field = 1, kinds = { 2, 1, 2, 1 } },
    { at = 130, field = 2, kinds = { 1, 2, 1 } },
    { at = 190, field = 1, kinds = { 3, 1, 2, 1 } },
    { at = 250, field = 1, kinds = { 2, 3, 2, 1 } },
}

-- The fixed path of field 2: in from the right, down, left, up again and on to the gate.
rules.PATH = {
    { 62000, 52000 }, { 38000, 52000 }, { 38000, -20000 }, { 18000, -20000 }, { 18000, 11500 }, { 8000, 11500 },
}
rules.GATE_DAMAGE_EVERY = 10

-- The hero's own attack: a homing shot now and then; its skills, cast from the skill bar.
rules.HERO_SHOT_EVERY = 4
rules.SHOT_DAMAGE = 40
rules.SKILLS = {
    { name = "Volley", cooldown = 40, damage = 60, bolts = 5, spread = 12 },  -- spread in degrees between bolts
    { name = "Bomb", cooldown = 60, damage = 160, radius = 16000 },
}
rules.FAN_ANGLE, rules.FAN_RADIUS = 60, 3.2

return rules
