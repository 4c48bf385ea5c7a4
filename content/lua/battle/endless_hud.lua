-- The endless battle's skill and item bar: keys 1 to 4 switch the own skills (attack speed, lock, piercing,
-- superpower), Z X C V play the item cards (poison, boomerangs, freeze, treat). The bar shows each one's state.
local hud = { go = nil }

local SKILLS = { "加速", "锁定", "穿透", "超能" }
local ITEMS = { "毒气", "回旋镖", "冰冻", "治疗" }
local SKILL_KEYS = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4 }
local CARD_KEYS = { KeyCode.Z, KeyCode.X, KeyCode.C, KeyCode.V }
local CARD_NAMES = { "Z", "X", "C", "V" }

local function typeOf(name) return Quellbase.LuaHelper.GetType(name) end
local function endless() return require("net.endless") end

local function text(path)
  local t = hud.go.transform:Find(path)
  return t and t.gameObject:GetComponent(typeOf("Engine.UI.Text"))
end

local function show()
  if hud.go ~= nil and not IsNull(hud.go) then return end
  local go = Quellbase.LuaHelper.GetPanelManager():InstantiatePrefab("Battle/EndlessHud")
  if go == nil then return end
  local root = GameObject.Find("UIRoot")
  if root ~= nil then go.transform:SetParent(root.transform, false) end
  hud.go = go
  -- 武器 takes the next weapon row, 过载 the next overload level of the weapon (back to 1 after the last).
  local bhv = go:AddComponent(typeOf("Quellbase.LuaBehaviour"))
  bhv:AddListener(go.transform:Find("BtnEquip").gameObject, function() hud.next_equip() end)
  bhv:AddListener(go.transform:Find("BtnOverLoad").gameObject, function() hud.next_overload() end)
  require("battle.screen").lobby_shown(false)
end

local function hide()
  if hud.go == nil then return end
  if not IsNull(hud.go) then GameObject.Destroy(hud.go) end
  hud.go = nil
  require("battle.screen").lobby_shown(true)
end

function hud.skill_line(gl)
  local parts = {}
  local list = gl.endlessSkillList
  for i = 1, 4 do
    local s = list and list[i]
    local state = "关"
    if s ~= nil and s.isUse then state = s.isEnd and string.format("冷却%.0f", math.max(0, s:GetCD())) or "开" end
    parts[#parts + 1] = i .. " " .. SKILLS[i] .. "[" .. state .. "]"
  end
  return table.concat(parts, "  ")
end

function hud.item_line(gl)
  local parts = {}
  local list = gl.endlessItemList
  for i = 1, 4 do
    local it = list and list[i]
    local state = (it ~= nil and it.isStart) and "使用中" or "-"
    parts[#parts + 1] = CARD_NAMES[i] .. " " .. ITEMS[i] .. "[" .. state .. "]"
  end
  return table.concat(parts, "  ")
end

function hud.next_equip() endless().change_equip(APP.EndlessHud.NextEquip()) end
function hud.next_overload() endless().change_overload(APP.EndlessHud.NextOverLoad()) end

function hud.weapon_labels()
  local H = APP.EndlessHud
  if not H.HasSelf() then return "武器", "过载" end
  local id = H.SelfEquip()
  return "武器 " .. H.EquipName(id), string.format("过载 %d/%d", H.SelfOverLoad(), H.SelfOverLoadLevels())
end

function hud.update()
  local gl = APP.GameLogic.Instance
  if gl.gameMode ~= 3 or not gl.isStart then hide() return end
  show()
  for i = 1, 4 do
    if Input.GetKeyDown(SKILL_KEYS[i]) then endless().use_skill(i - 1) end
    if Input.GetKeyDown(CARD_KEYS[i]) then endless().use_card(i) end
  end
  if hud.go == nil then return end
  local s, it, en = text("Panel/Skills"), text("Panel/Items"), text("Energy")
  if s ~= nil then s.text = "技能  " .. hud.skill_line(gl) end
  if it ~= nil then it.text = "道具  " .. hud.item_line(gl) end
  local weapon, overload = hud.weapon_labels()
  local w, o = text("BtnEquip/Label"), text("BtnOverLoad/Label")
  if w ~= nil and w.text ~= weapon then w.text = weapon end
  if o ~= nil and o.text ~= overload then o.text = overload end
  if en ~= nil and APP.EndlessHud.HasSelf() then en.text = string.format("能量 %.0f", APP.EndlessHud.SelfEnergy()) end
end

Looper.AddUpdate(hud.update)
return hud
