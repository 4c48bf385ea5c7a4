-- The endless battle screen: energy, kills and rewards from the server, the boss, the
-- room's players, the auto-fire switch and the retreat. It also gives the compiled code the script services
-- it calls in this mode (_G.eco_proxy, _G.endless_save_proxy).
local screen = require "battle.screen"

local hud = { on = false, kills = 0, reward = 0, auto = true, last = {} }

local function typeOf(name) return Quellbase.LuaHelper.GetType(name) end
local function logic() return APP.GameLogic.Instance end

local function set(path, value)
  if screen.hud == nil or IsNull(screen.hud) or hud.last[path] == value then return end
  local t = screen.hud.transform:Find(path)
  if t == nil then return end
  hud.last[path] = value
  t.gameObject:GetComponent(typeOf("Engine.UI.Text")).text = value
end

local function show(path, on)
  if screen.hud == nil or IsNull(screen.hud) then return end
  local t = screen.hud.transform:Find(path)
  if t ~= nil then t.gameObject:SetActive(on) end
end

-- The compiled code reports the own energy and the special rewards here.
_G.eco_proxy = _G.eco_proxy or {}
function _G.eco_proxy:set_energy(n) hud.energy = n end
_G.endless_save_proxy = _G.endless_save_proxy or {}
function _G.endless_save_proxy:show_special_window(t)
  if type(t) == "table" and t.isSelf then hud.reward = hud.reward + math.floor((t.mul or 0) * 100 + 0.5) end
end

function hud.open()
  hud.on, hud.kills, hud.reward, hud.last, hud.auto = true, 0, 0, {}, true
  screen.loading({ name = "无尽模式", type = 0 })
  show("Skill", false)
  show("Tips", false)
  set("BtnChange/Label", "自动射击：开")
  screen.on_change = function()
    APP.EndlessLuaCallHelper.ChangeAutoFire()
    hud.auto = APP.EndlessHud.SelfAuto()
  end
  screen.on_exit = hud.close
end

function hud.ready() screen.started({}) end

function hud.close()
  hud.on = false
  screen.on_change, screen.on_exit = nil, nil
  local E = package.loaded["net.endless"]
  if type(E) == "table" and E.stopped then E.stopped() end
end

function hud.update()
  if not hud.on or screen.hud == nil or IsNull(screen.hud) then return end
  local H = APP.EndlessHud
  if H.HasSelf() then
    set("TopBar/Detail", string.format("能量 %d   生命 %d", math.floor(H.SelfEnergy()), H.SelfHp()))
    hud.auto = H.SelfAuto()
  end
  set("BtnChange/Label", hud.auto and "自动射击：开" or "自动射击：关")
  set("TopBar/Gate", "无尽模式")
  set("Tasks/Task1", string.format("击杀 %d   奖励 +%d   敌人 %d", hud.kills, hud.reward, H.EnemyCount()))
  if H.HasBoss() then
    set("Tasks/Task2", string.format("首领 %d/%d   %s 后离开", math.max(0, H.BossHp()), H.BossHpLimit(), screen.clock(H.BossTimeLeft())))
  else
    local n = H.WaveCount()
    set("Tasks/Task2", n > 0 and ("敌潮 " .. n .. " 波在场") or "等待下一波敌潮")
  end
  set("Tasks/Task3", "房间玩家 " .. H.PlayerCount())
end

local mc = _G.ui_mgr.msg_center
mc:listen("show_explored_reward", function(t)
  if type(t) ~= "table" or not t.isSelf then return end
  hud.kills = hud.kills + 1
  hud.reward = hud.reward + math.floor((t.mul or 0) * 100 + 0.5)
end)
mc:listen("refresh_auto_fire", function() hud.auto = false end)
mc:listen("endless_boss_death", function() hud.last["Tasks/Task2"] = nil end)

Looper.AddUpdate(hud.update)
return hud
