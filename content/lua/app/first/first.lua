-- The launch screen: background, title, a progress bar that follows the launch chain, and its dialogs.
-- It also fetches the version answer for the chain and lets it go on after the pre-check.
local Engine = CS.Engine
local TQ = CS.TQ
local typeof = typeof or function(t) return t end

local root = TQ.TQMain.Instance
local launch = root.GameLaunchMgr
local lr = launch.LaunchRequester

local first = {}
local ui = {}

local STAGES = {
    [1] = "Checking the version", [6] = "Checking the version", [2] = "Comparing content",
    [3] = "Downloading the update", [4] = "Repairing content", [5] = "Installing",
}

local DIALOGS = {
    [1] = { text = "This version is too old.\nPlease update the game.", buttons = { "Store", "Quit" } },
    [3] = { text = "The content list could not be downloaded.", buttons = { "Retry" } },
    [5] = { text = "Some content failed to download.", buttons = { "Retry" } },
    [6] = { text = "A newer version of the game is available.", buttons = { "Store", "Later" } },
}

local function node(name, parent, anchorMin, anchorMax, pos, size)
    local go = Engine.Core.SceneObject(name, true)
    local rt = go.RectTransform
    if parent then go.Transform:SetParent(parent, false) end
    rt.AnchorMin = anchorMin or Engine.Values.Vector2(0.5, 0.5)
    rt.AnchorMax = anchorMax or Engine.Values.Vector2(0.5, 0.5)
    rt.AnchoredPosition = pos or Engine.Values.Vector2(0, 0)
    rt.SizeDelta = size or Engine.Values.Vector2(100, 100)
    return go, rt
end

local function image(name, parent, colour, anchorMin, anchorMax, pos, size)
    local go, rt = node(name, parent, anchorMin, anchorMax, pos, size)
    local img = go:AddComponent(typeof(Engine.UI.Image))
    img.Color = colour
    return go, img, rt
end

local function label(name, parent, text, fontSize, colour, pos, size)
    local go, rt = node(name, parent, nil, nil, pos, size or Engine.Values.Vector2(640, 80))
    local t = go:AddComponent(typeof(Engine.UI.UIText))
    t.Text = text
    t.FontSize = fontSize
    t.Color = colour or Engine.Values.Color(1, 1, 1, 1)
    return t, rt
end

local function button(parent, text, pos, onClick)
    local go, img, rt = image("Button_" .. text, parent, Engine.Values.Color(0.85, 0.45, 0.15, 1), nil, nil, pos, Engine.Values.Vector2(220, 80))
    label("Text", rt, text, 30, Engine.Values.Color(1, 1, 1, 1), Engine.Values.Vector2(0, 0), Engine.Values.Vector2(220, 80))
    local click = go:AddComponent(typeof(Engine.UI.ClickListener))
    click.OnClick = onClick
    return go
end

function first.Show()
    local camera = Engine.Core.SceneObject("LaunchCamera")
    camera.Tag = "MainCamera"
    local cam = camera:AddComponent(typeof(Engine.Rendering.Camera))
    cam.BackgroundColor = Engine.Values.Color(0.06, 0.07, 0.11, 1)
    ui.camera = camera

    local canvasObject, canvasRect = node("LaunchCanvas", nil)
    canvasObject:AddComponent(typeof(Engine.UI.Canvas))
    local scaler = canvasObject:AddComponent(typeof(Engine.UI.CanvasScaler))
    scaler.UiScaleMode = 1
    scaler.ReferenceResolution = Engine.Values.Vector2(720, 1280)
    scaler.MatchWidthOrHeight = 1
    canvasObject:AddComponent(typeof(Engine.UI.Events.GraphicRaycaster))
    Engine.UI.Events.EventSystem.EnsureCurrent()
    ui.canvas = canvasObject
    image("Background", canvasRect, Engine.Values.Color(0.1, 0.12, 0.2, 1), Engine.Values.Vector2(0, 0), Engine.Values.Vector2(1, 1), nil, Engine.Values.Vector2(0, 0))
    image("Band", canvasRect, Engine.Values.Color(0.85, 0.45, 0.15, 1), Engine.Values.Vector2(0, 0.5), Engine.Values.Vector2(1, 0.5), Engine.Values.Vector2(0, 260), Engine.Values.Vector2(0, 180))
    label("Title", canvasRect, "TQ", 96, nil, Engine.Values.Vector2(0, 260), Engine.Values.Vector2(600, 160))
    ui.status = label("Status", canvasRect, "Starting", 32, Engine.Values.Color(0.8, 0.85, 0.95, 1), Engine.Values.Vector2(0, -300))
    image("BarBack", canvasRect, Engine.Values.Color(0.2, 0.22, 0.3, 1), nil, nil, Engine.Values.Vector2(0, -380), Engine.Values.Vector2(560, 36))
    local _, bar = image("Bar", canvasRect, Engine.Values.Color(0.3, 0.8, 0.45, 1), nil, nil, Engine.Values.Vector2(0, -380), Engine.Values.Vector2(560, 36))
    bar.Type = 3
    bar.FillMethod = 0
    bar.FillAmount = 0
    ui.bar = bar
    ui.version = label("Version", canvasRect, "content " .. launch:GetCurrentVersion(), 24, Engine.Values.Color(0.6, 0.65, 0.75, 1), Engine.Values.Vector2(0, -560))
end

-- The chain may run again after the game's scripts hid the screen (a repair): it comes back for it.
local function shown()
    if not ui.canvas then first.Show() end
end

function first.SetProgress(stage, fraction)
    shown()
    ui.stage = stage
    ui.bar.FillAmount = fraction
    ui.status.Text = STAGES[stage] or "Loading"
end

function first.ShowDialog(code, actions)
    shown()
    first.HideDialog()
    local spec = DIALOGS[code] or { text = "Something went wrong (" .. code .. ")", buttons = { "OK" } }
    local canvasRect = ui.canvas.RectTransform
    local panel, _, panelRect = image("Dialog" .. code, canvasRect, Engine.Values.Color(0.16, 0.18, 0.26, 0.97), nil, nil, Engine.Values.Vector2(0, -40), Engine.Values.Vector2(600, 360))
    label("Message", panelRect, spec.text, 30, nil, Engine.Values.Vector2(0, 60), Engine.Values.Vector2(560, 160))
    local n = #spec.buttons
    for i, name in ipairs(spec.buttons) do
        local x = (n == 1) and 0 or ((i == 1) and -140 or 140)
        button(panelRect, name, Engine.Values.Vector2(x, -100), function()
            first.HideDialog()
            if actions[i] then actions[i]() end
        end)
    end
    ui.dialog = panel
    TQ.TQLog.Log("[first] dialog {0}", code)
end

function first.HideDialog()
    if ui.dialog then Engine.Core.EngineObject.Destroy(ui.dialog) end
    ui.dialog = nil
end

function first.Hide()
    if ui.canvas then Engine.Core.EngineObject.Destroy(ui.canvas) end
    if ui.camera then Engine.Core.EngineObject.Destroy(ui.camera) end
    ui = {}
end

-- The version answer: from the address in the settings, or, without one, an answer naming the content in use
-- (its content server is never asked: nothing differs from what is installed).
local function requestVersion(version, identifier, answer)
    local url = Engine.Platform.AppConfig.GetString("launch.version_url", "")
    if url == "" then
        answer(string.format('{"min_version":"1.0.0","latest_version":"1.0.0","version":"%s","cdn_url":"http://127.0.0.1/"}', version))
        return
    end
    first.SetProgress(1, 0)
    root.WebRequestMgr:Get(url, function(code, request)
        if code == 1 then
            answer(request.DownloadHandler.Text)
        else
            TQ.TQLog.LogWarning("[first] version answer failed: {0}", request.Error or "")
            first.ShowDialog(3, { function() requestVersion(version, identifier, answer) end })
        end
    end, 10)
end

local total = 0
lr:SetFirstRequestAction(requestVersion)
lr:SetUpdateSliderAction(function(stage, fraction) first.SetProgress(stage, fraction) end)
lr:SetHideDialogAction(function() first.HideDialog() end)
lr:SetShowDialogAction(function(code, retry) first.ShowDialog(code, { retry }) end)
lr:SetShowDialogComplexAction(function(code, store, other) first.ShowDialog(code, { store, other }) end)
lr:SetPreCheckEndCallback(function() lr:PreCheckNextProcess() end)
lr:SetGetTotalLengthCallback(function(n) total = n end)
lr:SetDownloadingCallback(function(n)
    if total > 0 then first.SetProgress(ui.stage or 3, n / total) end
end)

first.Show()
LaunchScreen = first
TQ.TQLog.Log("[first] launch screen up")
return first
