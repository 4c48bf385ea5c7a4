-- The demo survival run: the lobby's survival button starts it; the HUD shows the clock, the wave, the weapon and
-- prop bars, the hero's level and the kills. Picked exp balls give experience; level-ups and chests pick their first card.
local screen = require "battle.screen"

local survival = { level = 1, exp = 0, kills = 0, time = 0, weapons = {}, props = {}, character = 1, map = 1 }

local function typeOf(name) return Quellbase.LuaHelper.GetType(name) end
local function logic() return APP.GameLogic.Instance end
local function config() return game.config_mgr.all_data end

-- ---- the script services a survival battle asks ----

local save = _G.survival_save_proxy
if save.get_lvl == nil then
  function save:get_lvl() return { v = survival.level } end
end
local cp = _G.character_proxy
if cp.get_character_survival_atb == nil then
  -- The hero's HP at a survival level: six times its config HP, and 10 % more per level.
  function cp:get_character_survival_atb(id, lvl)
    local row = config().game_character[id]
    local hp = (row and row.HP or 1000) * 6
    return hp * (1 + 0.1 * ((lvl or 1) - 1))
  end
end

local function wrap(obj, method, after)
  local before = obj[method]
  obj[method] = function(self, ...)
    if before then before(self, ...) end
    after(...)
  end
end

function survival.gain(amount)
  if not survival.running then return end
  survival.exp = survival.exp + amount
  while true do
    local row = config().survival_exp[survival.level]
    if row == nil or survival.exp < row.exp then break end
    survival.exp = survival.exp - row.exp
    survival.level = survival.level + 1
    logic():Upgrade()
  end
  survival.refresh()
end

wrap(save, "set_time", function(t) survival.time = t; survival.refresh() end)
wrap(save, "add_kill", function()
  survival.kills = survival.kills + 1
  survival.refresh()
end)
wrap(save, "add_exp", function(amount) survival.gain(amount) end)

-- ---- texts ----

local function equip_name(id)
  local row = config().survival_equip[id]
  if row == nil then return tostring(id) end
  return row.name .. " Lv" .. row.level
end

local function bar(ids)
  local names = {}
  for _, id in ipairs(ids or {}) do
    if id ~= 0 then names[#names + 1] = equip_name(id) end
  end
  return #names == 0 and "—" or table.concat(names, "  ")
end

-- After the last planned wave the run stays on it until the time limit.
function survival.wave_text()
  local staff = survival.row and survival.row.staff or ""
  local _, separators = string.gsub(staff, ";", ";")
  return "第 " .. math.min(logic().survivalWave + 1, separators + 1) .. " 波"
end

function survival.title_text()
  local row = survival.row or {}
  return "生存模式 · " .. (row.name or "") .. " · " .. survival.wave_text()
end

function survival.detail_text()
  local row = survival.row or {}
  return "时间 " .. screen.clock(survival.time) .. " / " .. screen.clock(row.time or 0)
end

function survival.refresh()
  local hud = screen.hud
  if not survival.running or hud == nil or IsNull(hud) then return end
  local function set(path, value)
    local t = hud.transform:Find(path)
    if t ~= nil then t.gameObject:GetComponent(typeOf("Engine.UI.Text")).text = value end
  end
  set("TopBar/Gate", survival.title_text())
  set("TopBar/Detail", survival.detail_text())
  set("Tasks/Task1", "武器  " .. bar(survival.weapons))
  set("Tasks/Task2", "道具  " .. bar(survival.props))
  set("Tasks/Task3", "等级 " .. survival.level .. "   击败 " .. survival.kills .. "   敌人 " .. logic().enemySum)
end

-- ---- cards: the first card is taken at once, and the window reports itself closed ----

local function take(ids)
  local id = ids and ids[1]
  if id ~= nil and id ~= -1 then
    survival.last_card = id
    APP.SurvivalEquipManager.AddEquip(id)
  end
  logic():OnWaitWindowClose()
end

local mc = _G.ui_mgr.msg_center
mc:listen("refresh_waepon_list", function(ids) survival.weapons = ids; survival.refresh() end)
mc:listen("refresh_props_list", function(ids) survival.props = ids; survival.refresh() end)
mc:listen("open_upgrade_window", take)
mc:listen("open_box_window", take)
mc:listen("open_win_window", function() survival.running = false end)

-- ---- start ----

function survival.data()
  local row = config().survival_map[survival.map]
  if row == nil then error("survival: no map row " .. tostring(survival.map)) end
  return { map = row, equip_unlock = {}, character = survival.character }
end

function survival.start()
  local data = survival.data()
  survival.row = data.map
  survival.level, survival.exp, survival.kills, survival.time = 1, 0, 0, 0
  survival.weapons, survival.props = {}, {}
  survival.running = true
  screen.loading({ name = "生存模式 · " .. data.map.name, type = 0 })
  local ok, err = pcall(function()
    logic():InitSurvival(data, screen.progress, function()
      screen.started(data)
      survival.refresh()
    end)
  end)
  if not ok then
    survival.running = false
    screen.cancelled(tostring(err))
    Debug.LogWarning("survival: " .. tostring(err))
  end
  return ok, err
end

-- Joins the lobby's survival button once the lobby panel is up; QUELL_DEMO_SURVIVAL=1 starts a run at once.
function survival.open()
  Routine.Start(function()
    for _ = 1, 30 do
      local lobby = package.loaded["lobby.lobby"]
      if type(lobby) == "table" and lobby.panel ~= nil and not IsNull(lobby.panel) then
        local btn = lobby.panel.transform:Find("Modes/BtnSurvival")
        if btn ~= nil then
          survival.button = btn.gameObject
          local bhv = survival.button:AddComponent(typeOf("Quellbase.LuaBehaviour"))
          bhv:AddListener(survival.button, function() survival.start() end)
        end
        if os ~= nil and os.getenv ~= nil and os.getenv("QUELL_DEMO_SURVIVAL") == "1" then survival.start() end
        return
      end
      Routine.WaitFrame()
    end
  end)
end

return survival
