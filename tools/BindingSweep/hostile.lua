-- The values every bound member is called with, and the calls themselves, each under pcall.
local destroyed = CS.Engine.Core.SceneObject('sweep destroyed')
CS.Engine.Core.EngineObject.DestroyImmediate(destroyed)
local wrong = CS.Engine.Core.SceneObject('sweep wrong kind')
local H = { nil, 0, -1, 2^31, 2^53, 1e308, -1e308, 0/0, math.huge, -math.huge, '', string.rep('a', 1 << 20),
  '\xff\xfe\xed\xa0\x80', {}, { 1, 2, 3, x = {} }, function() error('hostile callback') end, destroyed, wrong }
local HN = 18
local pcall, unpack = pcall, table.unpack
SweepCalls = 0

-- The framework's own wording, which names no member: an error in it that does not name the member swept
-- either is kept as that member's first bare error.
local framework = { 'Object reference not set', 'Value cannot be null', 'Specified argument was out of the range',
  'Unable to cast object', 'Arithmetic operation resulted', 'Attempted to divide by zero',
  'was not present in the dictionary', 'Index was outside the bounds' }
SweepMember, SweepBare = '', nil

local function call(f, ...)
  SweepCalls = SweepCalls + 1
  local ok, err = pcall(f, ...)
  if ok or SweepBare or type(err) ~= 'string' or err:find(SweepMember, 1, true) then return end
  for _, phrase in ipairs(framework) do
    if err:find(phrase, 1, true) then SweepBare = err:gsub('[\r\n].*', '') return end
  end
end

-- f with the leading arguments (self) and then: nothing, and each hostile value in all k places.
local function withArgs(f, lead, k)
  call(f, unpack(lead, 1, lead.n))
  for i = 1, HN do
    local args = { n = lead.n + k }
    for j = 1, lead.n do args[j] = lead[j] end
    for j = 1, k do args[lead.n + j] = H[i] end
    call(f, unpack(args, 1, args.n))
  end
end

local function get(t, k) return t[k] end

-- The class table of a type by its dotted path, or nil.
function SweepClass(path)
  local c = CS
  for part in path:gmatch('[^.]+') do
    local ok, v = pcall(get, c, part)
    if not ok or v == nil then return nil end
    c = v
  end
  return c
end

function SweepStatic(C, name, k) local ok, f = pcall(get, C, name) if ok and f then withArgs(f, { n = 0 }, k) end end
function SweepConstruct(C, k) withArgs(C, { n = 0 }, k) end

function SweepMethod(obj, name, k)
  local ok, f = pcall(get, obj, name)
  if not ok or type(f) ~= 'function' then return end
  withArgs(f, { n = 1, obj }, k)
  -- the same member on a nil, destroyed, wrong or missing self
  call(f)
  call(f, nil)
  call(f, destroyed)
  call(f, wrong)
  call(f, 0)
end

-- Reads, then writes each hostile value where the member can be written.
function SweepValue(target, name, writable)
  call(get, target, name)
  if not writable then return end
  for i = 1, HN do call(function(v) target[name] = v end, H[i]) end
end

-- An instance to call members on: made by the expression given, else with no arguments, else with each hostile value.
function SweepInstance(C, make)
  if make then
    local ok, o = pcall(make)
    if ok and type(o) == 'userdata' then return o end
  end
  if not C then return nil end
  local ok, o = pcall(C)
  if ok and type(o) == 'userdata' then return o end
  for i = 1, HN do
    ok, o = pcall(C, H[i])
    if ok and type(o) == 'userdata' then return o end
  end
  return nil
end
