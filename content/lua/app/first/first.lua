-- First screen: shown while the launch chain checks the content version.
local TQLog = CS.TQ.TQLog
local Engine = CS.Engine
local typeof = typeof or function(t) return t end

local first = {}

local function makeCamera()
    local cam = Engine.SceneObject("FirstCamera")
    cam.Tag = "MainCamera"
    local c = cam:AddComponent(typeof(Engine.Camera))
    c.OrthographicSize = 5
    c.BackgroundColor = Engine.Color(0.08, 0.09, 0.12, 1)
    return cam
end

local function makeLabel(text)
    local go = Engine.SceneObject("FirstLabel")
    local label = go:AddComponent(typeof(Engine.TextLabel))
    label.Text = text
    label.FontSize = 0.4
    return go, label
end

function first.Show()
    first.camera = makeCamera()
    first.labelObject, first.label = makeLabel("Checking for updates...")
    TQLog.Log("[first] first screen up")
end

function first.SetProgress(done, total)
    if first.label and total > 0 then
        first.label.Text = string.format("Updating %d%%", math.floor(done * 100 / total))
    end
end

function first.Hide()
    if first.camera then Engine.EngineObject.Destroy(first.camera) end
    if first.labelObject then Engine.EngineObject.Destroy(first.labelObject) end
    first.camera, first.labelObject, first.label = nil, nil, nil
end

first.Show()
return first
