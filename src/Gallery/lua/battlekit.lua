-- Helpers for the battle pages: a battle camera over the battle strip, the HUD canvas with its number root,
-- HUD templates built the way a script builds them (live objects held inactive), skeleton characters from
-- the figure generator, and units placed by their fixed-point positions.
--
--   local B = require 'battlekit'
--   local mgr = B.battle()            -- camera, canvas, number root, templates handed to the manager
--   local m = B.monster(10, 30000, 0) -- a monster with a skeleton character at x 3, y 0
local G = require 'gallery'
local K = require 'uikit'
local Engine = CS.Engine
local TQ = CS.TQ
local A, S, F = Engine.Animation, Engine.Skeleton, CS.FigureMaker.Figures

local B = { TQ = TQ, G = G, K = K, A = A, S = S }

local figures = {}

-- The sample battle's wall from the content's files (copied next to the gallery).
local function contentFigure(name)
    local IO = CS.System.IO
    local dir = IO.Path.Combine(CS.System.AppContext.BaseDirectory, "assets", "characters")
    local function read(file) return IO.File.ReadAllBytes(IO.Path.Combine(dir, file)) end
    local page = Engine.Rendering.Texture2D.FromPng(read(name .. ".png"), name)
    local atlas = S.SkeletonAtlasJson.Read(read(name .. ".atlas.json"), function() return page end, name)
    return S.SkeletonJson.Read(read(name .. ".skeleton.json"), atlas)
end

local function figure(kind)
    if figures[kind] == nil and kind == "wall" then figures[kind] = contentFigure(kind) end
    if figures[kind] == nil then
        local style = kind == "monster" and F.FigureStyle.Monster() or F.FigureStyle.Hero()
        figures[kind] = F.FigureGenerator.Make(style).Data
    end
    return figures[kind]
end

-- The battle camera sees 4 units up and down from the origin; it draws Default and the fields on view.
function B.battle(fieldNum, background)
    local cam = G.camera(4, background or G.color(0.12, 0.14, 0.18), "battle camera")
    local canvas = K.canvas("hud", 10)
    local root = K.fill(canvas, "numbers", 0)
    local mgr = TQ.TQMain.Instance.BattleMgr
    mgr:InitBattle(nil, cam.SceneObject, fieldNum or 1)
    B.mgr, B.camera, B.canvas, B.root = mgr, cam, canvas, root
    mgr:SetEffectText(B.number(G.color(1, 1, 1)), B.number(G.color(1, 0.25, 0.2)), B.number(G.color(0.3, 1, 0.35)),
        root.SceneObject, B.hpBar(), B.levelLabel(), B.skillBar())
    return mgr
end

-- The battle manager lives as long as the gallery: a battle page's Stop empties its unit lists and HUD pool,
-- which would otherwise keep the page's units and widgets after it is left.
function B.stop()
    if B.mgr then B.mgr:Clear() end
end

local function template(name, w, h)
    local go = Engine.Core.SceneObject(name, true)
    go:SetActive(false)
    go.RectTransform.SizeDelta = G.vec2(w, h)
    return go
end

local function child(parent, name, w, h)
    local go = Engine.Core.SceneObject(name, true)
    go.Transform:SetParent(parent.Transform, false)
    go.RectTransform.SizeDelta = G.vec2(w, h)
    return go
end

function B.text(parent, name, size, colour, w, h)
    local t = child(parent, name, w or 220, h or 48):AddComponent(K.UI.SdfTextGraphic)
    t.FontSize = size
    t.Color = colour
    t.Alignment = 4
    return t
end

-- An animator on `go` whose states (by hash) all run one clip: the child "text" grows from `from` to `to`
-- times its size over `seconds`, rising by `rise` canvas units.
local function animate(go, hashes, seconds, from, to, rise)
    local clip = A.AnimationClip()
    local Curve = A.AnimationCurve
    if rise ~= 0 then clip:SetCurve("text", A.AnimatedProperty.LocalPositionY, Curve.Linear(0, 0, seconds, rise)) end
    clip:SetCurve("text", A.AnimatedProperty.LocalScaleX, Curve.Linear(0, from, seconds, to))
    clip:SetCurve("text", A.AnimatedProperty.LocalScaleY, Curve.Linear(0, from, seconds, to))
    local c = A.AnimatorController()
    for _, hash in ipairs(hashes) do c:AddState("state " .. hash, clip, hash) end
    local animator = go:AddComponent(A.Animator)
    animator.Controller = c
    return animator
end

-- The state hashes the number widget plays for effect types 1 (and any other) to 8.
B.numberStates = { -1433731267, 864267911, 1149541905, -622851150, -1377354972, 888040094, 1139366408, -749320295 }

-- A floating number: its text rises 60 canvas units over its half second of life and grows a little.
function B.number(colour)
    local go = template("number", 220, 48)
    local n = go:AddComponent(TQ.BattleEffectNumber)
    n.effectText = B.text(go, "text", 40, colour)
    n.animator = animate(go, B.numberStates, 0.5, 0.8, 1.2, 60)
    return go
end

local white
function B.white()
    white = white or K.sprite(K.texture(8, 8, function() return K.rgb(1, 1, 1) end), K.V.Vector4(2, 2, 2, 2))
    return white
end

local function bar(parent, name, colour)
    local s = child(parent, name, 120, 16):AddComponent(TQ.TQSlider)
    s.sprite = B.white()
    s.Color = colour
    return s
end

B.orange, B.red = G.color(1, 0.6, 0.1), G.color(0.85, 0.1, 0.1)

-- Two sliders, siblings, the current one over the other, and the bar count at the right.
function B.hpBar()
    local go = template("hp bar", 124, 20)
    local back = child(go, "frame", 124, 20):AddComponent(K.UI.Image)
    back.Color = G.color(0.05, 0.05, 0.07)
    local holder = child(go, "bars", 120, 16)
    local hp = go:AddComponent(TQ.BattleUnitHP)
    hp.SliderOrange = bar(holder, "orange", B.orange)
    hp.SliderRed = bar(holder, "red", B.red)
    hp.TxHpCount = B.text(go, "count", 20, G.color(1, 1, 1), 60, 24)
    hp.TxHpCount.RectTransform.AnchoredPosition = G.vec2(92, 0)
    return go
end

B.levelStates = { 529129182, 2003660241, 1166688386 }

function B.levelLabel()
    local go = template("level", 160, 40)
    local label = go:AddComponent(TQ.BattleLevel)
    label.txLevel = B.text(go, "text", 26, G.color(1, 0.9, 0.35), 160, 36)
    label.txTips = B.text(go, "tips", 18, G.color(0.8, 0.9, 1), 200, 24)
    label.txTips.RectTransform.AnchoredPosition = G.vec2(0, 26)
    label.animator = animate(go, B.levelStates, 0.3, 1.6, 1, 0)
    return go
end

B.blue = G.color(0.25, 0.55, 1)

-- The skill bar hangs on its unit in the world: the large bars (0.38 wide) on the large background, the
-- small ones (0.26 wide) on the small background, so that the background switched off hides its bars.
function B.skillBar()
    local go = Engine.Core.SceneObject("skill cd")
    go:SetActive(false)
    local cd = go:AddComponent(TQ.BattleSkillCD)
    local function quad(name, parent, w, h, colour, order)
        local q = Engine.Core.SceneObject(name)
        q.Transform:SetParent(parent.Transform, false)
        local r = q:AddComponent(G.R.QuadRenderer)
        r.Size = G.vec2(w, h)
        r.Color = colour
        r.SortingOrder = order
        return q
    end
    cd.largeBg = quad("large", go, 0.42, 0.1, G.color(0.02, 0.02, 0.03), 20)
    cd.blueSlider = quad("blue", cd.largeBg, 0.38, 0.06, B.blue, 21)
    cd.redSlider = quad("red", cd.largeBg, 0.38, 0.06, B.red, 21)
    cd.orangeSlider = quad("orange", cd.largeBg, 0.38, 0.06, B.orange, 21)
    cd.smallBg = quad("small", go, 0.3, 0.08, G.color(0.02, 0.02, 0.03), 20)
    cd.smallBlueSlider = quad("blue", cd.smallBg, 0.26, 0.04, B.blue, 21)
    cd.smallRedSlider = quad("red", cd.smallBg, 0.26, 0.04, B.red, 21)
    cd.smallOrangeSlider = quad("orange", cd.smallBg, 0.26, 0.04, B.orange, 21)
    return go
end

-- A skeleton character as content builds it: the helper on a root, the skeleton on "spine", playing `animation`.
function B.character(kind, animation, parent)
    local root = Engine.Core.SceneObject(kind .. " character")
    root:SetActive(false)
    if parent then root.Transform:SetParent(parent.Transform, false) end
    local spine = Engine.Core.SceneObject("spine")
    spine.Transform:SetParent(root.Transform, false)
    local anim = spine:AddComponent(S.SkeletonAnimation)
    anim.SkeletonData = figure(kind)
    anim.Loop = true
    anim.AnimationName = animation or "idle"
    local h = root:AddComponent(TQ.CharacterSpineHelper)
    h.SpineObject = spine
    root:SetActive(true)
    return h
end

local V3 = TQ.BattleIntVector3

-- A monster at (x, y) in battle units with its character, scaled to the page.
function B.monster(id, x, y, field, scale)
    local go = Engine.Core.SceneObject("monster " .. id)
    go.Transform.LocalScale = G.vec3(scale or 0.8, scale or 0.8, 1)
    local m = go:AddComponent(TQ.BattleControlMonster)
    m:InitMonster(id, 2, 0, V3(x, y, 0), V3(5000, 0, 1), 0, 0, 0, field or 1, 0)
    m:SetCharacterSpineHelper(B.character("monster", "idle", go))
    return m
end

function B.hero(id, x, y)
    local go = Engine.Core.SceneObject("hero " .. id)
    go.Transform.LocalScale = G.vec3(0.8, 0.8, 1)
    local h = go:AddComponent(TQ.BattleControlHero)
    h:InitHero(id, 1, 0, V3(x, y, 0), V3(5000, 0, 1), 0, 1, 3)
    h:SetCharacterSpineHelper(B.character("hero", "idle", go))
    return h
end

return B
