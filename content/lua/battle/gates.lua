-- The lobby's gate buttons: one battle of each gate type, built from the demo config row of the gate table.
local screen = require "battle.screen"

local gates = { buttons = {}, kinds = { 1, 2, 3, 4, 5 } }

local NAMES = { [1] = "歼灭战", [2] = "限时战", [3] = "竞速战", [4] = "清剿战", [5] = "首领战" }
-- The boss gate: a kill-all gate of its own row (marked "boss"), listed after the four gate types.
local BOSS = 5
gates.names = NAMES

local function typeOf(name) return Quellbase.LuaHelper.GetType(name) end

-- The config row of a gate type; the race type borrows the time-limit gate's row.
local function row_of(kind)
  local rows = game.config_mgr.all_data.game_gate
  local fallback = nil
  if kind == BOSS then
    for _, row in pairs(rows) do
      if row.boss == 1 then return row end
    end
    return nil
  end
  for _, row in pairs(rows) do
    if row.boss == 1 then goto continue end
    if row.type == kind then return row end
    if row.type == 2 then fallback = row end
    ::continue::
  end
  return fallback
end

-- The drops of each kill in kill order, one list of { id = .., cnt = .. } per planned enemy: coins from most
-- kills, now and then diamonds too, and nothing from every fourth. The gate's "reward" text is its win reward.
local function drops(staff)
  local total = 0
  for _, count in string.gmatch(staff or "", "(%d+):(%d+)") do total = total + tonumber(count) end
  local list = {}
  for i = 1, total do
    if i % 4 == 0 then list[i] = {}
    elseif i % 5 == 0 then list[i] = { { id = 1, cnt = 20 }, { id = 2, cnt = 2 } }
    else list[i] = { { id = 1, cnt = 10 } } end
  end
  return list
end

function gates.data(kind)
  local row = row_of(kind)
  if row == nil then error("gates: no gate row for type " .. tostring(kind)) end
  return {
    levelMap = row.levelMap, type = kind == BOSS and row.type or kind, time = row.time, airdrop = row.airdrop,
    task1 = row.task1, task2 = row.task2, task3 = row.task3, staff = row.staff,
    HPBuff = row.HPBuff, ATKBuff = row.ATKBuff, rewardList = drops(row.staff), reward = row.reward,
    name = NAMES[kind],
  }
end

-- Starts the battle (overrides replace keys of the gate's data); false and the error when the driver refuses it.
function gates.start(kind, overrides)
  local data = gates.data(kind)
  for k, v in pairs(overrides or {}) do data[k] = v end
  screen.loading(data)
  local ok, err = pcall(function()
    APP.GameLogic.Instance:Init(data, screen.progress, function() screen.started(data) end)
  end)
  if not ok then
    screen.cancelled(tostring(err))
    Debug.LogWarning("gates: " .. tostring(err))
  end
  return ok, err
end

function gates.on_button(go)
  for kind, btn in pairs(gates.buttons) do
    if btn == go then return gates.start(kind) end
  end
end

-- Puts the gate buttons into the lobby's gate grid, or in the middle of the screen when there is no lobby.
function gates.attach(parent)
  local panels = Quellbase.LuaHelper.GetPanelManager()
  local grid = panels:InstantiatePrefab("Battle/GateGrid")
  if grid == nil then error("gates: no template Battle/GateGrid") end
  grid.transform:SetParent(parent, false)
  gates.grid = grid
  local bhv = grid:AddComponent(typeOf("Quellbase.LuaBehaviour"))
  for _, kind in ipairs(gates.kinds) do
    local go = grid.transform:Find("Gate" .. kind).gameObject
    local data = gates.data(kind)
    go.transform:Find("Title").gameObject:GetComponent(typeOf("Engine.UI.Text")).text = NAMES[kind]
    local goal = kind == BOSS and "击败首领" or ((kind == 1 or kind == 4) and "消灭全部敌人" or (kind == 3 and "竞速冲线" or "限时歼敌"))
    go.transform:Find("Info").gameObject:GetComponent(typeOf("Engine.UI.Text")).text = goal .. "\n限时 " .. math.floor(data.time) .. " 秒"
    gates.buttons[kind] = go
    bhv:AddListener(go, gates.on_button)
  end
  return grid
end

-- QUELL_DEMO_GATE=<type> starts that gate as soon as the buttons are up (screenshots of a running battle).
local function auto_start()
  local kind = os ~= nil and os.getenv ~= nil and tonumber(os.getenv("QUELL_DEMO_GATE") or "")
  if kind ~= nil and gates.buttons[kind] ~= nil then gates.start(kind) end
end

-- Waits a few frames for the lobby panel, then attaches to its gate grid (or to the UI root without one).
function gates.open()
  Routine.Start(function()
    for _ = 1, 30 do
      local lobby = package.loaded["lobby.lobby"]
      if type(lobby) == "table" and lobby.panel ~= nil and not IsNull(lobby.panel) then
        local hint = lobby.panel.transform:Find("Gates/Hint")
        if hint ~= nil then hint.gameObject:SetActive(false) end
        screen.lobby = lobby.panel
        gates.attach(lobby.panel.transform:Find("Gates/GateGrid"))
        auto_start()
        return
      end
      Routine.WaitFrame()
    end
    gates.attach(GameObject.Find("UIRoot").transform)
    auto_start()
  end)
end

return gates
