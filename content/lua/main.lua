-- Entry of the game's scripts: put the logo on screen, spin it, then tell the host the game is up.
local TQ = CS.TQ
local Engine = CS.Engine
local typeof = typeof or function(t) return t end

local main = {}
local root = TQ.MonoSingleton_TQMain and TQ.MonoSingleton_TQMain.Instance or TQ.TQMain.Instance
local ResMgr = root.ResMgr
local LuaMgr = root.LuaMgr

local LOGO = "assets/ui/logo.png"
local LOGO_PREFAB = "assets/ui/logo.prefab"

local spinner

local function showSprite(path, sprite)
    if sprite == nil then
        TQ.TQLog.LogError("[main] no sprite at " .. path)
        return
    end
    local go = Engine.SceneObject("Spinner")
    go.Transform.LocalPosition = Engine.Vector3(0, -2, 0)
    local quad = go:AddComponent(typeof(Engine.QuadRenderer))
    quad.Sprite = sprite
    quad.Size = Engine.Vector2(1, 1)
    spinner = go
    TQ.TQLog.Log("[main] sprite " .. path .. " on screen")
end

function luaUpdate()
    if spinner then
        local t = spinner.Transform
        t.LocalRotation = Engine.Quaternion.Euler(0, 0, Engine.Time.GameTime * 90)
    end
end

function luaOnLogMessageReceived(message, stackTrace)
    main.lastError = message
end

function luaOnApplicationQuit()
    TQ.TQLog.Log("[main] bye")
end

-- The first screen's module is loaded already; take it down.
local ok, first = pcall(require, "app/first/first")
if ok and type(first) == "table" and first.Hide then first.Hide() end

local prefab = ResMgr:LoadSync(LOGO_PREFAB, typeof(Engine.Prefab))
if prefab then prefab:Instantiate() end
ResMgr:LoadAsync(LOGO, typeof(Engine.Sprite), showSprite)

LuaMgr:GetGlobalLuaFunc()
LuaMgr:OnGameInitSucc()
TQ.TQLog.Log("[main] game up")
return main
