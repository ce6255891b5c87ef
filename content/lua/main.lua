-- Entry of the game's scripts (content 1.0.0): take down the launch screen, show the first screen, report up.
local TQ = CS.TQ
local LuaMgr = TQ.TQMain.Instance.LuaMgr

if LaunchScreen then LaunchScreen.Hide() end
local screen = require("app/screen")
screen.Show("content " .. TQ.TQMain.Instance.GameLaunchMgr:GetCurrentVersion())

function luaUpdate() screen.Update() end
function luaOnLogMessageReceived(message, stackTrace) MainLastError = message end
function luaOnApplicationQuit() TQ.TQLog.Log("[main] bye") end

LuaMgr:GetGlobalLuaFunc()
LuaMgr:OnGameInitSucc()
TQ.TQLog.Log("[main] game up")
