-- The game's first screen: a camera, the logo from its prefab, a spinning sprite and the content version.
local TQ = CS.TQ
local Engine = CS.Engine
local typeof = typeof or function(t) return t end

local screen = {}
local root = TQ.TQMain.Instance
local ResMgr = root.ResMgr

local LOGO = "assets/ui/logo.png"
local LOGO_PREFAB = "assets/ui/logo.prefab"

function screen.Show(title)
    local camera = Engine.Core.SceneObject("GameCamera")
    camera.Tag = "MainCamera"
    -- The camera looks along +z from in front of the scene, which lies at z = 0.
    camera.Transform.LocalPosition = Engine.Values.Vector3(0, 0, -10)
    local cam = camera:AddComponent(typeof(Engine.Rendering.Camera))
    cam.OrthographicSize = 5
    cam.BackgroundColor = Engine.Values.Color(0.07, 0.09, 0.13, 1)

    local prefab = ResMgr:LoadSync(LOGO_PREFAB, typeof(Engine.Content.Prefab))
    if prefab then screen.logo = prefab:Instantiate() end
    ResMgr:LoadAsync(LOGO, typeof(Engine.Rendering.Sprite), function(path, sprite)
        if sprite == nil then
            TQ.TQLog.LogError("[screen] no sprite at " .. path)
            return
        end
        local go = Engine.Core.SceneObject("Spinner")
        go.Transform.LocalPosition = Engine.Values.Vector3(0, -3.6, 0)
        local quad = go:AddComponent(typeof(Engine.Rendering.QuadRenderer))
        quad.Sprite = sprite
        quad.Size = Engine.Values.Vector2(0.8, 0.8)
        screen.spinner = go
    end)

    local caption = Engine.Core.SceneObject("Caption")
    screen.caption = caption
    caption.Transform.LocalPosition = Engine.Values.Vector3(0, 4.3, 0)
    local text = caption:AddComponent(typeof(Engine.Rendering.TextLabel))
    text.Text = title
    text.FontSize = 0.32
    text.Color = Engine.Values.Color(0.8, 0.85, 0.95, 1)
end

-- Takes the logo, the spinner and the caption away, for a scene that covers the whole screen (the battle).
function screen.Hide()
    screen.hidden = true
    -- The spinner may still be loading; Update hides it once it comes.
    if screen.logo then screen.logo:SetActive(false) end
    if screen.spinner then screen.spinner:SetActive(false) end
    if screen.caption then screen.caption:SetActive(false) end
end

function screen.Update()
    if screen.hidden and screen.spinner and screen.spinner.ActiveSelf then screen.spinner:SetActive(false) end
    if screen.spinner then
        screen.spinner.Transform.LocalRotation = Engine.Values.Quaternion.Euler(0, 0, Engine.Core.Time.GameTimeAsDouble * 90 % 360)
    end
end

return screen
