-- A dialog over a captured backdrop: the world and HUD cameras drawn into a texture, blurred (left half) and
-- blurred with bloom (right half), shown behind a panel by a third camera.
local G = require 'gallery'
local V = G.V
local TQ = CS.TQ
local DIALOG = 28
local state = {}

local function world()
    G.quad(0, 0, 8, 8, G.color(0.15, 0.3, 0.25), -10)
    state.bars = {}
    for i = 0, 6 do
        state.bars[#state.bars + 1] = G.quad(-3 + i, -1.2, 0.7, 2.4, G.color(0.2 + 0.1 * i, 0.5, 0.8 - 0.1 * i), i)
    end
    -- A white sun and a grey moon on each half: only the right half's sun blooms.
    for _, x in ipairs({ -1.8, 1.8 }) do
        G.quad(x - 0.8, 2.0, 0.8, 0.8, G.color(1, 1, 1), 10, nil, "Sun")
        G.quad(x + 0.8, 2.0, 0.8, 0.8, G.color(0.45, 0.45, 0.5), 10, nil, "Moon")
    end
    G.label("WORLD", 0, 0.2, 0.6, G.color(1, 0.95, 0.6), 20)
end

local function backdrop(x, uOffset)
    local m = G.material("Engine/Unlit")
    m:SetTextureScale("_MainTex", V.Vector2(0.5, 1))
    m:SetTextureOffset("_MainTex", V.Vector2(uOffset, 0))
    local q = G.quad(x, 0, 3.6, 7.2, G.color(1, 1, 1), 0, m, "Backdrop")
    q.SceneObject.Layer = DIALOG
    return m
end

local function dialog()
    local panel = G.quad(0, 0, 4.2, 2.6, G.color(0.1, 0.1, 0.14, 0.92), 10, G.material("Engine/Sprite"), "Panel")
    panel.SceneObject.Layer = DIALOG
    for _, l in ipairs({ G.label("Dialog", 0, 0.75, 0.4, nil, 20), G.label("left: GetBlurBg, 4 iterations", 0, 0.05, 0.22, nil, 20),
                          G.label("right: GetBlurBgWithBloom, 4 iterations", 0, -0.45, 0.22, nil, 20) }) do
        l.SceneObject.Layer = DIALOG
    end
end

local function capture()
    local rm = TQ.TQMain.Instance.RenderMgr
    if state.blur then
        G.R.RenderTexture.ReleaseTemporary(state.blur)
        G.R.RenderTexture.ReleaseTemporary(state.bloom)
    end
    local w, h = CS.Engine.Platform.Screen.Width, CS.Engine.Platform.Screen.Height
    state.blur = rm:GetBlurBg({ state.worldCam, state.hud }, w, h, 4)
    state.bloom = rm:GetBlurBgWithBloom({ state.worldCam, state.hud }, w, h, 4)
    state.left.MainTexture = state.blur
    state.right.MainTexture = state.bloom
end

return {
    Title = "dialog backdrop",
    Caption = "A dialog (top camera) over a capture of the world and HUD cameras: blurred on the left, blurred with " ..
              "bloom on the right, where the white sun glows and the grey moon does not. The backdrop is captured " ..
              "again every two seconds while the world below moves.",
    Start = function()
        state.worldCam = G.camera(3.6, G.color(0.1, 0.1, 0.12), "World")
        state.worldCam.CullingMask = ~((1 << DIALOG) | (1 << (DIALOG + 1)))
        state.hud = G.camera(3.6, nil, "HUD")
        state.hud.Depth = 1
        state.hud.ClearFlags = G.R.CameraClearFlags.Depth
        state.hud.CullingMask = 1 << (DIALOG + 1)
        local hp = G.quad(-2.6, 3.0, 1.6, 0.25, G.color(0.9, 0.2, 0.2), 0, nil, "HP")
        hp.SceneObject.Layer = DIALOG + 1
        -- While the dialog is open the world and HUD cameras draw only into the captures.
        local ui = G.camera(3.6, G.color(0, 0, 0), "Dialog")
        ui.Depth = 2
        ui.CullingMask = 1 << DIALOG
        world()
        state.left = backdrop(-1.8, 0)
        state.right = backdrop(1.8, 0.5)
        dialog()
    end,
    -- The two captures are pooled targets: give them back as the page is left, or the pool never sees them again.
    Stop = function()
        if state.blur then
            G.R.RenderTexture.ReleaseTemporary(state.blur)
            G.R.RenderTexture.ReleaseTemporary(state.bloom)
            state.blur, state.bloom = nil, nil
        end
    end,
    Update = function(frame)
        for i, bar in ipairs(state.bars) do
            bar.Transform.LocalPosition = V.Vector3(-4 + i, -1.2 + 0.5 * math.sin(frame / 40 + i), 0)
        end
        if frame == 2 or frame % 120 == 0 then
            state.worldCam.Enabled = true
            state.hud.Enabled = true
            capture()
            state.worldCam.Enabled = false
            state.hud.Enabled = false
        end
    end,
}
