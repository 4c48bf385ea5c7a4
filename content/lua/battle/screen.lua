-- The battle screen: the loading cover, the HUD (gate detail, tasks, time-out warning, buttons), and the
-- win and lose windows that end the battle through ExitGame.
local screen = { lobby = nil, hud = nil, window = nil, data = nil, detail = nil, tasks = {} }

local function typeOf(name) return Quellbase.LuaHelper.GetType(name) end
local function logic() return APP.GameLogic.Instance end
local function ui_root() return GameObject.Find("UIRoot").transform end

local function find(go, path)
  local t = go.transform:Find(path)
  if t == nil then error("battle screen: no object " .. path) end
  return t.gameObject
end
local function text(go, path) return find(go, path):GetComponent(typeOf("Engine.UI.Text")) end

local function instantiate(path)
  local go = Quellbase.LuaHelper.GetPanelManager():InstantiatePrefab(path)
  if go == nil then error("battle screen: no template " .. path) end
  go.transform:SetParent(ui_root(), false)
  return go
end

-- The start scene's own ground and props would overlap the level's: they stand down while a battle runs.
local function show_start_scenery(on)
  screen.scenery = screen.scenery or {}
  for _, name in ipairs({ "Ground", "Scenery" }) do
    local go = screen.scenery[name]
    if go == nil or IsNull(go) then
      go = GameObject.Find(name)
      screen.scenery[name] = go
    end
    if go ~= nil and not IsNull(go) then go:SetActive(on) end
  end
end

local function show_lobby(on)
  show_start_scenery(on)
  if screen.lobby ~= nil and not IsNull(screen.lobby) then screen.lobby:SetActive(on) end
  local gates = package.loaded["battle.gates"]
  if type(gates) == "table" and gates.grid ~= nil and not IsNull(gates.grid) and screen.lobby == nil then
    gates.grid:SetActive(on)
  end
end

local function close(go)
  if go ~= nil and not IsNull(go) then GameObject.Destroy(go) end
end

-- ---- texts ----

-- Whole seconds as m:ss.
function screen.clock(seconds)
  local s = math.max(0, math.floor(seconds + 0.5))
  return string.format("%d:%02d", math.floor(s / 60), s % 60)
end

local function shows_count() return screen.data ~= nil and (screen.data.type == 1 or screen.data.type == 4) end

function screen.detail_text(value)
  if shows_count() then return "剩余敌人 " .. math.floor(value) end
  return "剩余时间 " .. screen.clock(value)
end

local TASKS = {
  ["3"] = function(v, m) return "限时通关 " .. v .. "/" .. m .. " 秒" end,
  ["6"] = function(v, m) return "击败敌人 " .. v .. "/" .. m end,
  ["4"] = function(v, m) return "营救队友 " .. v .. "/" .. m end,
  ["5"] = function(v, m) return "释放技能 " .. v .. "/" .. m end,
  ["1"] = function(v) return "无人阵亡（阵亡 " .. v .. "）" end,
  ["2"] = function(v, m) return "阵亡少于 " .. m .. "（阵亡 " .. v .. "）" end,
}
local MARK = { [0] = "★ ", [1] = "☆ ", [2] = "✗ " }

-- Counts shown against a target stop at it ("击败敌人 1/1", not "9/1"); a deaths count stays as it is.
local CAPPED = { ["3"] = true, ["4"] = true, ["5"] = true, ["6"] = true }

function screen.task_text(slot, state, value, max)
  local spec = screen.data and screen.data["task" .. slot] or ""
  local kind = string.match(spec, "^(%d+):") or ""
  local f = TASKS[kind]
  if f == nil then return "" end
  if CAPPED[kind] and type(value) == "number" and type(max) == "number" then value = math.max(0, math.min(value, max)) end
  return (MARK[state] or "") .. f(value, max)
end

-- ---- loading and HUD ----

function screen.loading(data)
  screen.data = data
  screen.picked = {}
  screen.credited = false
  close(screen.hud)
  screen.hud = instantiate("Battle/Hud")
  local hud = screen.hud
  text(hud, "TopBar/Gate").text = data.name or ""
  text(hud, "TopBar/Detail").text = ""
  for slot = 1, 3 do text(hud, "Tasks/Task" .. slot).text = screen.task_text(slot, 1, 0, tonumber(string.match(data["task" .. slot] or "", ":(%d+)$")) or 0) end
  find(hud, "Loading"):SetActive(true)
  local bhv = hud:AddComponent(typeOf("Quellbase.LuaBehaviour"))
  bhv:AddListener(find(hud, "BtnChange"), function() if screen.on_change then screen.on_change() else logic():ChangePlayer() end end)
  bhv:AddListener(find(hud, "BtnExit"), function() screen.exit() end)
  show_lobby(false)
end

-- An endless battle has a bar of its own (battle.endless_hud); the lobby only stands down while it runs.
function screen.lobby_shown(on) show_lobby(on) end

function screen.progress(value)
  if screen.hud == nil or IsNull(screen.hud) then return end
  find(screen.hud, "Loading/Bar/Fill"):GetComponent(typeOf("Engine.UI.Image")).fillAmount = math.min(1, value)
end

function screen.started(data)
  if screen.hud == nil or IsNull(screen.hud) then return end
  find(screen.hud, "Loading"):SetActive(false)
  screen.started_count = (screen.started_count or 0) + 1
  screen.started_state = { started = logic().isStart, heroes = #logic().playerList }
end

function screen.cancelled(reason)
  close(screen.hud)
  screen.hud = nil
  show_lobby(true)
  local lobby = package.loaded["lobby.lobby"]
  if type(lobby) == "table" and lobby.Notice then pcall(lobby.Notice, "无法开始战斗") end
end

-- ---- windows ----

local function open_window(path, info)
  if screen.window ~= nil and not IsNull(screen.window) then return screen.window end
  local w = instantiate(path)
  screen.window = w
  text(w, "Panel/Info").text = info
  local bhv = w:AddComponent(typeOf("Quellbase.LuaBehaviour"))
  bhv:AddListener(find(w, "Panel/BtnBack"), function() screen.exit() end)
  return w
end

function screen.on_win()
  local gl = logic()
  local info = "击败敌人 " .. gl.enemyDeathCount .. "   用时 " .. screen.clock(APP.GameTimer.gameTime)
  local coins, gems = screen.picked[1] or 0, screen.picked[2] or 0
  if coins > 0 or gems > 0 then info = info .. "\n拾取 金币 " .. coins .. "   钻石 " .. gems end
  if not screen.credited then screen.credited = true; require("lobby.save").credit(coins, gems) end
  open_window("Battle/WinWindow", info)
end

function screen.on_lose(can_relife)
  -- The loss is reported on every tick after the time-out: the window holds the battle when it opens.
  logic():PauseGame()
  open_window("Battle/LoseWindow", can_relife and "全部英雄阵亡" or "时间耗尽，敌人未被全部消灭")
end

function screen.exit()
  if screen.on_exit then screen.on_exit() end
  close(screen.window)
  screen.window = nil
  close(screen.hud)
  screen.hud = nil
  logic():ExitGame()
  show_lobby(true)
end

-- ---- messages ----

local mc = _G.ui_mgr.msg_center
mc:listen("refresh_gate_detail", function(value)
  screen.detail = value
  if screen.hud ~= nil and not IsNull(screen.hud) then text(screen.hud, "TopBar/Detail").text = screen.detail_text(value) end
end)
-- A battle accepted at set-up that could not start after all: back to the lobby with the notice.
mc:listen("battle_start_failed", function(reason)
  Debug.LogWarning("battle: " .. tostring(reason))
  screen.cancelled(reason)
end)
mc:listen("refresh_task", function(t)
  screen.tasks[t[1]] = t
  if screen.hud ~= nil and not IsNull(screen.hud) then text(screen.hud, "Tasks/Task" .. t[1]).text = screen.task_text(t[1], t[2], t[3], t[4]) end
end)
mc:listen("refresh_time_out_tips", function(on)
  if screen.hud ~= nil and not IsNull(screen.hud) then find(screen.hud, "Tips"):SetActive(on) end
end)
-- Picked-up rewards of the battle by item id (1 coins, 2 diamonds), shown in the win window.
screen.picked = {}
mc:listen("record_reward", function(r)
  screen.picked[r[1]] = (screen.picked[r[1]] or 0) + r[2]
end)
mc:listen("open_win_window", screen.on_win)
mc:listen("open_lose_window", screen.on_lose)

return screen
