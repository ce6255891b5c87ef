-- Entry of the game's scripts (content 1.0.1): the first screen, and a small battle under it.
local TQ = CS.TQ
local LuaMgr = TQ.TQMain.Instance.LuaMgr

if LaunchScreen then LaunchScreen.Hide() end
local screen = require("app/screen")
screen.Show("content " .. TQ.TQMain.Instance.GameLaunchMgr:GetCurrentVersion() .. " - updated")
local news = TQ.TQMain.Instance.ResMgr:LoadSync("assets/notes/news.txt", typeof and typeof(CS.Engine.TextAsset) or CS.Engine.TextAsset)
if news then TQ.TQLog.Log("[main] news: {0}", news.Text) end

function luaUpdate() screen.Update() end
function luaOnLogMessageReceived(message, stackTrace) MainLastError = message end
function luaOnApplicationQuit() TQ.TQLog.Log("[main] bye") end

LuaMgr:GetGlobalLuaFunc()
LuaMgr:OnGameInitSucc()
TQ.TQLog.Log("[main] game up")
