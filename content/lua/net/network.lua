-- The game-server connection of the scripts: the global table Network (the compiled code calls "Network." names).
-- Every payload is the message id (the protocol's tag), the service id, the packet type, then the sproto body of
-- the protocol file net/game.sproto, which the game server reads too.

local sproto = require "sproto.core"

Network = Network or {}
local N = Network

N.SERVICE = 1
N.REQUEST, N.RESPONSE, N.PUSH = 1, 2, 3
N.NAMES = { "login", "echo", "room_join", "frame_tick", "error",
  "endless_enter", "endless_start", "gcs_endless_sync", "gcs_endless_shoot", "gcs_endless_freeze", "gcs_endless_speedup",
  "gcs_endless_turbo", "gcs_endless_lock", "gcs_endless_poison", "gcs_endless_dart", "gcs_endless_item_pos",
  "gcs_endless_take_item", "endless_create_array", "endless_player_sync", "endless_enemy_hp", "endless_enemy_frozen",
  "endless_player_join", "endless_player_leave" }
-- drops, items, skills, energy and weapons of the endless mode
for _, name in ipairs({ "endless_drop_item", "endless_take_item", "endless_self_take", "endless_player_speedup",
  "endless_player_superpower", "endless_player_lock", "endless_player_energy", "endless_change_equip", "endless_change_overload",
  "endless_use_card", "endless_item_resume", "gcs_endless_use_card", "gcs_endless_equip", "gcs_endless_overload",
  "endless_create_sequence", "endless_create_boss", "endless_boss_disappear", "endless_leave" }) do
  N.NAMES[#N.NAMES + 1] = name
end

N.handlers = N.handlers or {}
N.connected = false
N.sp = nil
N.byTag = {}

-- Reads the protocol file under the scripts' root; false (logged) when it is missing or broken.
function N.Load(root)
  local path = root .. "/net/game.sproto"
  local f = io.open(path, "rb")
  if f == nil then Debug.LogError("Network: no protocol file " .. path) return false end
  local text = f:read("*a")
  f:close()
  local ok, sp = pcall(sproto.newproto, text)
  if not ok then Debug.LogError("Network: " .. path .. ": " .. tostring(sp)) return false end
  N.sp = sp
  N.byTag = {}
  for _, name in ipairs(N.NAMES) do
    local tag, request, response = sproto.protocol(sp, name)
    N.byTag[tag] = { name = name, request = request, response = response }
    N[name] = { tag = tag, request = request, response = response }
  end
  return true
end

local function manager() return Quellbase.LuaHelper.GetNetManager() end

-- Handlers by message name: fn(record, packet type). "connect", "exception" and "disconnect" take no record.
function N.On(name, fn) N.handlers[name] = fn end

local function call(name, ...)
  local fn = N.handlers[name]
  if fn == nil then return end
  local ok, err = pcall(fn, ...)
  if not ok then Debug.LogError("Network: handler " .. name .. ": " .. tostring(err)) end
end

function N.Connect(host, port)
  local mgr = manager()
  if mgr == nil then Debug.LogWarning("Network: no NetworkManager; staying offline") return end
  Quellbase.AppConst.SocketAddress = host
  Quellbase.AppConst.SocketPort = port
  mgr:AddEventListener(N.OnSocket)
  mgr:SendConnect()
end

function N.Close()
  local mgr = manager()
  if mgr ~= nil then mgr:Close() end
end

-- Sends a request named in the protocol file.
function N.Send(name, record)
  local p = N[name]
  if N.sp == nil or type(p) ~= "table" or p.tag == nil then error("Network: unknown message " .. tostring(name)) end
  local body = sproto.encode(p.request, record or {})
  local buffer = Quellbase.ByteBuffer.New()
  buffer:PackSproto(p.tag, N.SERVICE, N.REQUEST, body)
  manager():Send(buffer)
end

-- One payload from the server: a broken one is logged and dropped.
function N.Receive(buffer)
  local id = buffer:ReadId()
  local _service = buffer:ReadByte()
  local kind = buffer:ReadByte()
  local body = buffer:ReadBuffer()
  local p = N.byTag[id]
  if p == nil then Debug.LogWarning("Network: unknown message id " .. id) return end
  local st = kind == N.RESPONSE and p.response or p.request
  local record = {}
  if st ~= nil then record = sproto.decode(st, body) end
  call(p.name, record, kind)
end

function N.OnSocket(code, buffer)
  if code == Quellbase.Protocal.Connect then
    N.connected = true
    call("connect")
  elseif code == Quellbase.Protocal.Exception or code == Quellbase.Protocal.Disconnect then
    N.connected = false
    call(code == Quellbase.Protocal.Exception and "exception" or "disconnect")
  elseif code == Quellbase.Protocal.Data then
    local ok, err = pcall(N.Receive, buffer)
    if not ok then Debug.LogWarning("Network: a message from the server cannot be read: " .. tostring(err)) end
  end
end

-- The lobby's link: log in, join room 1 and follow its frame clock.
N.online = { player = nil, room = nil, frame = 0, ticks = 0 }

function N.StartOnline(name)
  local host, port = Quellbase.NetSettings.GameServerHost, Quellbase.NetSettings.GameServerPort
  local o = N.online
  N.On("connect", function()
    Debug.Log("Network: connected to the game server " .. host .. ":" .. port)
    N.Send("login", { name = name, token = "" })
  end)
  N.On("exception", function() Debug.LogWarning("Network: the game server " .. host .. ":" .. port .. " cannot be reached") end)
  N.On("disconnect", function() Debug.LogWarning("Network: the game server closed the connection") end)
  N.On("login", function(r)
    if not r.ok then Debug.LogWarning("Network: login refused: " .. tostring(r.message)) return end
    o.player = r.player_id
    Debug.Log("Network: logged in as " .. name .. " (player " .. tostring(r.player_id) .. ")")
    N.Send("room_join", { room = 1 })
  end)
  N.On("room_join", function(r)
    if not r.ok then Debug.LogWarning("Network: room refused: " .. tostring(r.message)) return end
    o.room = r.room
    Debug.Log("Network: joined room " .. tostring(r.room) .. " in seat " .. tostring(r.seat))
    if N.endless_on_join then N.endless_on_join(r.room) end
  end)
  N.On("frame_tick", function(r)
    o.frame = r.frame or o.frame
    o.ticks = o.ticks + 1
    if o.ticks == 1 or o.ticks % 50 == 0 then Debug.Log("Network: frame tick " .. tostring(o.frame) .. " (room " .. tostring(r.room) .. ")") end
  end)
  N.On("error", function(r) Debug.LogWarning("Network: the server refused message " .. tostring(r.id) .. ": " .. tostring(r.message)) end)
  N.Connect(host, port)
end

return N
