-- The endless mode's link to the game server: the socket object the compiled code sends through
-- (_G.ultimate_socket), the collection of bullet hits, and the dispatcher that hands the server's messages to
-- APP.EndlessLuaCallHelper. Messages that arrive before the battle's set-up has ended are queued and replayed
-- in order once its end function has run.

local E = {}

E.MAX_QUEUE = 4096
E.MAX_HITS = 200
E.queue = {}
E.ready = false
E.hits = {}
E.sent = {}          -- message name -> count, for the debug view and the tests
E.dropped = 0

local function helper() return APP.EndlessLuaCallHelper end

-- The socket object: send and send_lua both encode by the protocol file; a message it does not know is logged.
local socket = {}
function socket:send(name, record)
  local ok, err = pcall(Network.Send, name, record)
  if not ok then Debug.LogError("ultimate_socket: '" .. tostring(name) .. "' not sent: " .. tostring(err)) return end
  E.sent[name] = (E.sent[name] or 0) + 1
end
socket.send_lua = socket.send
_G.ultimate_socket = socket
E.socket = socket

-- The demo's stand-ins for the game's energy, reward and tutorial helpers the battle calls.
E.energy = 0
_G.eco_proxy = _G.eco_proxy or { set_energy = function(self, n) E.energy = n end }
_G.endless_save_proxy = _G.endless_save_proxy or {
  show_special_window = function(self, t) Debug.Log("endless: special reward " .. tostring(t and t.id)) end }
_G.guide_helper = _G.guide_helper or {
  show_drop_guide = function(self, v) Debug.Log("guide: the ball lies there") end,
  clear_hollow_and_arrow = function(self) Debug.Log("guide: pointer hidden") end,
  next_guide_without_show = function(self) Debug.Log("guide: next step") end,
  game_to_next_guide = function(self, mode) Debug.Log("guide: the battle asks for the next step") end,
}

-- Hits of the own bullets are collected and sent with each pulse of the battle clock.
local function listen()
  local mc = _G.ui_mgr and _G.ui_mgr.msg_center
  if mc == nil or mc.listen == nil or E.listening then return end
  E.listening = true
  mc:listen("record_shoot", function(id)
    if type(id) == "string" and #E.hits < E.MAX_HITS then E.hits[#E.hits + 1] = id end
  end)
  mc:listen("send_shoot", function()
    if #E.hits == 0 then return end
    local ids = E.hits
    E.hits = {}
    socket:send("gcs_endless_shoot", { enemy_ids = ids })
  end)
end

-- What each server message becomes.
local apply = {
  endless_create_array = function(r) helper().CreateArray(r.data or {}, r.userid or 0) end,
  endless_enemy_hp = function(r) helper().SetEnemyHp(r.is_self or 0, r.id, r.hp or 0, r.win_energy or 0, r.boss_mini or 0) end,
  endless_enemy_frozen = function(r) helper().SetEnemyFrozen(r.enemies or {}, r.duration or 0) end,
  frame_tick = function(r) if r.frame ~= nil then helper().SyncFrame(r.frame) end end,
  endless_player_sync = function(r) local h = helper() if h.PlayerSync then h.PlayerSync(r.uid, r.energy, r.data) end end,
  endless_player_join = function(r) local h = helper() if h.PlayerJoin then h.PlayerJoin(r.uid, r.energy, r.data) end end,
  endless_player_leave = function(r) local h = helper() if h.PlayerLeave then h.PlayerLeave(r.uid) end end,
  -- sequences and the boss
  endless_create_sequence = function(r) helper().CreateSequence(r.data) end,
  endless_create_boss = function(r) helper().CreateBoss(r.data) end,
  endless_boss_disappear = function() helper().BossDisappear() end,
  -- drops, items, skills, energy and weapons
  endless_drop_item = function(r) helper().CreateDropItem(r.item_id or 0, r.id, r.enemy_id) end,
  endless_take_item = function(r) helper().TakeDropItem(r.uid or 0, r.id) end,
  endless_self_take = function(r) helper().SelfTakeDropSuccess(r.uid or 0, r.id) end,
  endless_use_card = function(r) helper().UseCard(r.uid or 0, r.type or 0) end,
  endless_item_resume = function() helper().AllItemResume() end,
  endless_player_speedup = function(r) helper().SetPlayerSpeedUp(r.uid or 0, r.is_use == true) end,
  endless_player_superpower = function(r) helper().SetPlayerSuperpower(r.uid or 0, r.is_use == true) end,
  endless_player_lock = function(r) helper().SetPlayerLock(r.uid or 0, r.id, r.is_use == true) end,
  endless_player_energy = function(r) local h = helper() if h.SetPlayerEnergySum then h.SetPlayerEnergySum(r.uid or 0, r.energy or 0) end end,
  endless_change_equip = function(r) local h = helper() if h.ChangeEquip then h.ChangeEquip(r.uid or 0, r.equip_id or 0) end end,
  endless_change_overload = function(r) local h = helper() if h.ChangeOverLoad then h.ChangeOverLoad(r.uid or 0, r.level or 0) end end,
}
E.apply = apply

local function run(name, record)
  local ok, err = pcall(apply[name], record)
  if not ok then Debug.LogError("endless: server message " .. name .. " failed: " .. tostring(err)) end
end

-- One server message: applied at once when the battle is ready, else queued (a full queue drops, logged).
function E.receive(name, record)
  if apply[name] == nil then return end
  if E.ready then run(name, record) return end
  if not E.started then return end -- no endless battle: nothing to hold
  if #E.queue >= E.MAX_QUEUE then
    E.dropped = E.dropped + 1
    if E.dropped == 1 then Debug.LogError("endless: more than " .. E.MAX_QUEUE .. " messages before the battle was ready; dropping") end
    return
  end
  E.queue[#E.queue + 1] = { name, record }
end

-- The set-up's end function: replays what waited, in order.
function E.on_ready()
  E.ready = true
  if E.hud then pcall(E.hud.ready) end
  local q = E.queue
  E.queue = {}
  for i = 1, #q do run(q[i][1], q[i][2]) end
end

-- The start data: sets the battle up; everything after it waits for the end function.
function E.start(data)
  if E.started then Debug.LogWarning("endless: a second start message; ignored") return end
  E.started = true
  E.ready = false
  E.queue = {}
  listen()
  local hud_ok, hud = pcall(require, "battle.endless_screen")
  if hud_ok then E.hud = hud; pcall(hud.open) end
  local ok, err = pcall(function()
    APP.GameLogic.Instance:InitEndless(data, function() end, E.on_ready)
  end)
  if not ok then
    E.started = false
    Debug.LogError("endless: the battle cannot start: " .. tostring(err))
  end
end

-- Hooks the dispatcher onto the network module's handlers.
function E.attach(N)
  N.On("endless_start", function(r) E.start(r) end)
  local room = E.auto_room()
  if room ~= nil then
    local before = N.endless_on_join
    N.endless_on_join = function(r)
      if before then before(r) end
      if not E.started then E.enter(room) end
    end
  end
  for name in pairs(apply) do
    local before = N.handlers[name]
    N.On(name, function(r, kind)
      if before ~= nil then before(r, kind) end
      E.receive(name, r)
    end)
  end
end

-- The battle was left (retreat): a later start message opens a new one.
function E.stopped()
  -- The server hears of the retreat, so the others do not keep a player standing still.
  if E.started and Network and Network.connected then socket:send("endless_leave", {}) end
  E.started, E.ready, E.queue = false, false, {}
end

-- QUELL_DEMO_ENDLESS=<room> enters that endless room as soon as the lobby's link is up (a second client
-- started from the command line joins the same room).
function E.auto_room()
  local room = os ~= nil and os.getenv ~= nil and tonumber(os.getenv("QUELL_DEMO_ENDLESS") or "")
  if room == nil or room < 1 then return nil end
  return math.floor(room)
end

-- A card played: online the server confirms it (endless_use_card); in the tutorial or offline it starts at once.
function E.use_card(kind)
  if APP.GameGuide.isGuide or not (Network and Network.connected) then
    local gl = APP.GameLogic.Instance
    helper().UseCard(gl.selfUid, kind)
    return
  end
  socket:send("gcs_endless_use_card", { type = kind })
end

-- The weapon and the overload level: online the server decides and tells everyone (endless_change_equip,
-- endless_change_overload); in the tutorial or offline they change at once.
local function offline() return APP.GameGuide.isGuide or not (Network and Network.connected) end

function E.change_equip(id)
  if id == nil or id < 1 then return end
  if offline() then helper().ChangeEquip(APP.GameLogic.Instance.selfUid, id) return end
  socket:send("gcs_endless_equip", { equip_id = id })
end

function E.change_overload(level)
  if level == nil or level < 1 then return end
  if offline() then helper().ChangeOverLoad(APP.GameLogic.Instance.selfUid, level) return end
  socket:send("gcs_endless_overload", { level = level })
end

-- A skill switched by the player (0 attack speed, 1 lock, 2 penetration, 3 superpower); its new state.
function E.use_skill(idx)
  return helper().UseEndlessSkill(idx)
end

function E.enter(room)
  socket:send("endless_enter", { room = room or 1 })
end

return E
