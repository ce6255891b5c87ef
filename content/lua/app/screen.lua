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
    local camera = Engine.SceneObject("GameCamera")
    camera.Tag = "MainCamera"
    local cam = camera:AddComponent(typeof(Engine.Camera))
    cam.OrthographicSize = 5
    cam.BackgroundColor = Engine.Color(0.07, 0.09, 0.13, 1)

    local prefab = ResMgr:LoadSync(LOGO_PREFAB, typeof(Engine.Prefab))
    if prefab then prefab:Instantiate() end
    ResMgr:LoadAsync(LOGO, typeof(Engine.Sprite), function(path, sprite)
        if sprite == nil then
            TQ.TQLog.LogError("[screen] no sprite at " .. path)
            return
        end
        local go = Engine.SceneObject("Spinner")
        go.Transform.LocalPosition = Engine.Vector3(0, -3.6, 0)
        local quad = go:AddComponent(typeof(Engine.QuadRenderer))
        quad.Sprite = sprite
        quad.Size = Engine.Vector2(0.8, 0.8)
        screen.spinner = go
    end)

    local caption = Engine.SceneObject("Caption")
    caption.Transform.LocalPosition = Engine.Vector3(0, 4.3, 0)
    local text = caption:AddComponent(typeof(Engine.TextLabel))
    text.Text = title
    text.FontSize = 0.32
    text.Color = Engine.Color(0.8, 0.85, 0.95, 1)
end

function screen.Update()
    if screen.spinner then
        screen.spinner.Transform.LocalRotation = Engine.Quaternion.Euler(0, 0, Engine.Time.GameTime * 90)
    end
end

return screen
