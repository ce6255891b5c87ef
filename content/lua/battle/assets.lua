-- The battle's assets, loaded once through the resource manager (or through the loader a host hands to
-- Start, as tests do) and kept for the battle's length.
local TQ = CS.TQ
local Engine = CS.Engine
local typeof = typeof or function(t) return t end

local assets = { cache = {} }

local loader = nil

function assets.SetLoader(f) loader = f end

local function load(path, kind)
    local p = assets.cache[path]
    if p then return p end
    if loader then p = loader(path, kind)
    else p = TQ.TQMain.Instance.ResMgr:LoadSync(path, typeof(kind)) end
    if p == nil then error("no asset at " .. path) end
    assets.cache[path] = p
    return p
end

function assets.Prefab(path) return load(path, Engine.Content.Prefab) end
function assets.Sprite(path) return load(path, Engine.Rendering.Sprite) end

-- A copy of a prefab under a parent, keeping its local placement.
function assets.Spawn(path, parent)
    return assets.Prefab(path):Instantiate(parent)
end

function assets.Clear() assets.cache = {} end

return assets
