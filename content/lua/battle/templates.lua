-- The HUD templates the battle's pool copies, built once by the content and held inactive: floating numbers
-- in three colours (a UI text and an animator whose states carry the battle's hashes: a rise, a pop for the
-- critical kinds), the HP bar (two sliders and the bar count) and the level label (level and tips texts with
-- their animator). The skill bar is a prefab of world quads (assets/battle/skill_cd.prefab).
local TQ = CS.TQ
local Engine = CS.Engine
local A = Engine.Animation
local V2 = Engine.Values.Vector2
local Color = Engine.Values.Color
local typeof = typeof or function(t) return t end

local templates = {}

-- The battle's number states: 1 the plain damage, 2..8 the kinds of hit (2 and 6 are the critical ones).
local NUMBER_STATES = { -1433731267, 864267911, 1149541905, -622851150, -1377354972, 888040094, 1139366408, -749320295 }
local LEVEL_STATES = { 529129182, 2003660241, 1166688386 }

local function node(name, parent, w, h)
    local go = Engine.Core.SceneObject(name, true)
    if parent then go.Transform:SetParent(parent, false) end
    go.RectTransform.SizeDelta = V2(w, h)
    return go
end

local function text(parent, name, size, colour, w, h)
    local t = node(name, parent, w or 200, h or 48):AddComponent(typeof(Engine.UI.SdfTextGraphic))
    t.FontSize = size
    t.Color = colour
    t.Alignment = Engine.UI.TextAnchor.MiddleCenter
    return t
end

-- A rise of the "text" child over half a second; the pop also swells it at the start.
local function riseClip(pop)
    local clip = A.AnimationClip()
    clip:SetCurve("text", A.AnimatedProperty.LocalPositionY, A.AnimationCurve.Linear(0, 0, 0.5, 70))
    if pop then
        local s = A.AnimationCurve.Linear(0, 1.8, 0.15, 1)
        clip:SetCurve("text", A.AnimatedProperty.LocalScaleX, s)
        clip:SetCurve("text", A.AnimatedProperty.LocalScaleY, s)
    end
    return clip
end

local function numberTemplate(name, colour, size)
    local o = node(name, nil, 200, 48)
    o:SetActive(false)
    local n = o:AddComponent(typeof(TQ.BattleEffectNumber))
    n.effectText = text(o.Transform, "text", size, colour)
    n.animator = o:AddComponent(typeof(A.Animator))
    local controller = A.AnimatorController()
    local plain, pop = riseClip(false), riseClip(true)
    for i, hash in ipairs(NUMBER_STATES) do
        controller:AddState("number " .. i, (i == 2 or i == 6) and pop or plain, hash)
    end
    n.animator.Controller = controller
    return o
end

local function whiteSprite()
    local tex = Engine.Rendering.Texture2D(4, 4)
    for y = 0, 3 do for x = 0, 3 do tex:SetPixel(x, y, Color(1, 1, 1, 1)) end end
    tex:Apply()
    return Engine.Rendering.Sprite.Create(tex, Engine.Values.Rect(0, 0, 4, 4), V2(0.5, 0.5))
end

local function bar(parent, name, sprite, colour, w, h)
    local s = node(name, parent, w, h):AddComponent(typeof(TQ.TQSlider))
    s.sprite = sprite
    s.Color = colour
    return s
end

local function hpTemplate(sprite)
    local o = node("hp", nil, 96, 12)
    o:SetActive(false)
    local back = node("back", o.Transform, 100, 16):AddComponent(typeof(Engine.UI.Image))
    back.Color = Color(0.05, 0.05, 0.05, 0.85)
    local hp = o:AddComponent(typeof(TQ.BattleUnitHP))
    hp.SliderOrange = bar(o.Transform, "orange", sprite, Color(1, 0.6, 0.1, 1), 96, 12)
    hp.SliderRed = bar(o.Transform, "red", sprite, Color(0.9, 0.15, 0.12, 1), 96, 12)
    hp.TxHpCount = text(o.Transform, "count", 18, Color(1, 1, 1, 1), 44, 22)
    hp.TxHpCount.RectTransform.AnchoredPosition = V2(70, 0)
    return o
end

local function levelTemplate()
    local o = node("level", nil, 120, 32)
    o:SetActive(false)
    local label = o:AddComponent(typeof(TQ.BattleLevel))
    label.txLevel = text(o.Transform, "text", 22, Color(1, 0.88, 0.35, 1), 120, 32)
    label.txTips = text(o.Transform, "tips", 16, Color(1, 1, 1, 1), 160, 24)
    label.txTips.RectTransform.AnchoredPosition = V2(0, 24)
    label.animator = o:AddComponent(typeof(A.Animator))
    local controller = A.AnimatorController()
    local clip = A.AnimationClip()
    clip:SetCurve("text", A.AnimatedProperty.LocalScaleX, A.AnimationCurve.Linear(0, 1.4, 0.2, 1))
    clip:SetCurve("text", A.AnimatedProperty.LocalScaleY, A.AnimationCurve.Linear(0, 1.4, 0.2, 1))
    for i, hash in ipairs(LEVEL_STATES) do controller:AddState("level " .. i, clip, hash) end
    label.animator.Controller = controller
    return o
end

-- The templates, kept under one inactive holder so the battle can take them down with itself.
function templates.Build(skillCdPrefab)
    local holder = Engine.Core.SceneObject("HudTemplates")
    holder:SetActive(false)
    local t = {
        white = numberTemplate("number", Color(1, 1, 1, 1), 34),
        red = numberTemplate("number red", Color(1, 0.35, 0.25, 1), 42),
        green = numberTemplate("number green", Color(0.35, 1, 0.45, 1), 34),
        hp = hpTemplate(whiteSprite()),
        level = levelTemplate(),
        skillCd = skillCdPrefab,
        holder = holder,
    }
    for _, k in ipairs({ "white", "red", "green", "hp", "level" }) do t[k].Transform:SetParent(holder.Transform, false) end
    return t
end

return templates
