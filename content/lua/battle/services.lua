-- The script services the battle calls into (UI message centre, saves, tasks, sounds, settings, squad).
-- Each is set up only when no other script has made it. A test host that sets the global
-- `keep_battle_record` before the scripts start has the demo versions keep what they are told in
-- `services.record`; in play nothing is kept, so long sessions do not grow the heap.

local services = { record = {}, keep = rawget(_G, "keep_battle_record") == true }

local function note(what, ...)
  if not services.keep then return end
  local r = services.record
  r[#r + 1] = { what = what, args = { ... }, at = APP.GameTimer.gameTime }
end
services.note = note

function services.count(what)
  local n = 0
  for _, e in ipairs(services.record) do if e.what == what then n = n + 1 end end
  return n
end

function services.last(what)
  for i = #services.record, 1, -1 do
    if services.record[i].what == what then return services.record[i].args end
  end
  return nil
end

_G.ui_mgr = _G.ui_mgr or {}
if _G.ui_mgr.msg_center == nil then
  local mc = { listeners = {} }
  function mc:listen(name, fn)
    local list = self.listeners[name] or {}
    self.listeners[name] = list
    list[#list + 1] = fn
  end
  function mc:dispatch(name, arg)
    note(name, arg)
    local list = self.listeners[name]
    if list == nil then return end
    for i = 1, #list do list[i](arg) end
  end
  _G.ui_mgr.msg_center = mc
end

local function recorder(names)
  local obj = {}
  for method, what in pairs(names) do
    obj[method] = function(self, ...) note(what, ...) end
  end
  return obj
end

_G.gate_save_proxy = _G.gate_save_proxy or recorder({ add_kill = "gate_kill", add_rescue = "gate_rescue", add_skill = "gate_skill", set_win = "gate_win" })
_G.survival_save_proxy = _G.survival_save_proxy or recorder({ add_kill = "survival_kill", add_exp = "survival_exp", set_win = "survival_win", set_time = "survival_time" })
_G.task_proxy = _G.task_proxy or recorder({ add_daily_task_value = "daily_task" })

if _G.music_helper == nil then
  _G.music_helper = recorder({ play_loop_sound = "loop_sound" })
  function _G.music_helper:play_sound_2d(name)
    note("sound", name)
  end
end

-- The squad: heroes 2, 5 and 1 in the first three slots; QUELL_DEMO_TEAM="4,2,5" sets other ids (screenshots).
local function demo_team()
  local text = os ~= nil and os.getenv ~= nil and os.getenv("QUELL_DEMO_TEAM") or nil
  if text == nil then return nil end
  local team = {}
  for id in string.gmatch(text, "%d+") do
    if #team < 3 then team[#team + 1] = tonumber(id) end
  end
  return #team > 0 and team or nil
end
_G.character_proxy = _G.character_proxy or { team = demo_team() or { 2, 5, 1 } }
if _G.character_proxy.get_team == nil then
  function _G.character_proxy:get_team() return self.team end
end
-- A hero's attribute sums at a science level: the demo has no upgrades, so the config row's own HP and ATK.
if _G.character_proxy.get_character_sum_addition == nil then
  function _G.character_proxy:get_character_sum_addition(id, level)
    local row = game.config_mgr.all_data.game_character[id]
    if row == nil then return { hp = 0, atk = 0 } end
    return { hp = row.HP, atk = row.ATK }
  end
end
_G.setting_proxy = _G.setting_proxy or { atk_num = true }
if _G.setting_proxy.get_atk_num_on_off == nil then
  function _G.setting_proxy:get_atk_num_on_off() return self.atk_num end
end
_G.item_proxy = _G.item_proxy or {}
if _G.item_proxy.get_all_equipped_badge == nil then
  function _G.item_proxy:get_all_equipped_badge() return {} end
end
_G.science_proxy = _G.science_proxy or {}
-- QUELL_DEMO_SCIENCE="6,9" owns those rows of the science table ("all": every row), to try them in a battle.
local function demo_science()
  local text = os ~= nil and os.getenv ~= nil and os.getenv("QUELL_DEMO_SCIENCE") or nil
  if text == nil or text == "" then return nil end
  local rows = game.config_mgr.all_data.game_science or {}
  local owned = {}
  for i = 1, #rows do owned[i] = text == "all" and 1 or 0 end
  for id in string.gmatch(text, "%d+") do
    local n = tonumber(id)
    if n ~= nil and n >= 1 and n <= #rows then owned[n] = 1 end
  end
  return owned
end
if _G.science_proxy.get_science_list == nil then
  -- Notes the battle mode it is asked in; owns the sciences listed in `owned`.
  function _G.science_proxy:get_science_list()
    note("science_list", APP.GameLogic.Instance.gameMode)
    return self.owned or demo_science() or {}
  end
end

return services
