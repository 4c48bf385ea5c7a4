-- The demo survival run: the lobby's survival button starts it; the HUD shows the clock, the wave, the hero's
-- level and experience, the weapon and prop slots and the kills. Picked exp balls give experience; each level-up
-- and chest opens a card window whose choice goes back to the battle (`auto_pick`, when set, chooses instead).
local screen = require "battle.screen"

local survival = { level = 1, exp = 0, kills = 0, time = 0, weapons = {}, props = {}, character = 1, map = 1,
  offers = {}, picked = {} }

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

local function equip_row(id) return config().survival_equip[id] end

local function equip_name(id)
  local row = equip_row(id)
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

-- The first two characters of a name (UTF-8), for the small slot boxes.
local function short(name)
  local out, n = {}, 0
  for ch in string.gmatch(name or "", "[%z\1-\127\194-\244][\128-\191]*") do
    n = n + 1
    if n > 2 then break end
    out[n] = ch
  end
  return table.concat(out)
end

-- Attribute names as the cards show them; a cell "1:x" is a fixed amount, any other kind a percent.
local ATB = {
  { "atk", "攻击" }, { "bulletCount", "弹数" }, { "atkRange", "射程" }, { "aSpd", "攻击间隔" }, { "atkArea", "爆炸范围" },
  { "penetrating", "穿透" }, { "duration", "持续" }, { "gfAtk", "子弹攻击" }, { "gfCount", "子弹数" }, { "repel", "击退" },
  { "spd", "移速" }, { "def", "防御" }, { "hp", "生命" }, { "lucky", "幸运" }, { "regeneration", "回复" },
  { "cri", "暴击率" }, { "criDmg", "暴击伤害" }, { "exp", "经验" }, { "coin", "金币" }, { "pickArea", "拾取范围" },
}
local DEBUFF = { ["2"] = "眩晕", ["5"] = "燃烧" }
local SPECIAL = {
  [124] = "复活一次（半血）", [125] = "再复活一次（满血）", [154] = "暴击时回复生命",
}

function survival.card_desc(id)
  local row = equip_row(id)
  if row == nil then return "" end
  local lines = {}
  for _, a in ipairs(ATB) do
    local v = row[a[1]]
    if type(v) == "number" and v > 0 then
      lines[#lines + 1] = a[2] .. " +" .. v
    elseif type(v) == "string" and v ~= "0" and v ~= "" then
      local kind, amount = string.match(v, "^(%-?%d+):(.+)$")
      if kind == "1" then lines[#lines + 1] = a[2] .. " " .. amount
      elseif kind ~= nil then lines[#lines + 1] = a[2] .. " " .. (string.sub(amount, 1, 1) == "-" and "" or "+") .. amount .. "%" end
    end
  end
  local kind, chance, sec = string.match(row.debuff or "0", "^(%d+):([%d%.]+):([%d%.]+)$")
  if kind ~= nil and DEBUFF[kind] then
    lines[#lines + 1] = DEBUFF[kind] .. (kind == "2" and (" " .. chance .. "% " .. sec .. "秒") or (" " .. chance .. "/秒 " .. sec .. "秒"))
  end
  if SPECIAL[id] then lines[#lines + 1] = SPECIAL[id] end
  return table.concat(lines, "\n")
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

-- Experience needed for the next level (survival_exp row = level); nil past the last row.
function survival.exp_need()
  local row = config().survival_exp[survival.level]
  return row and row.exp or nil
end

local function set_text(root, path, value)
  local t = root.transform:Find(path)
  if t ~= nil then t.gameObject:GetComponent(typeOf("Engine.UI.Text")).text = value end
end

local function refresh_slots(panel, prefix, ids)
  for i = 1, 6 do
    local id = ids and ids[i] or 0
    local row = id ~= 0 and equip_row(id) or nil
    set_text(panel, "Slots/" .. prefix .. i .. "/Name", row and short(row.name) or "")
    set_text(panel, "Slots/" .. prefix .. i .. "/Level", row and ("Lv" .. row.level) or "")
  end
end

function survival.refresh()
  local hud = screen.hud
  if not survival.running or hud == nil or IsNull(hud) then return end
  set_text(hud, "TopBar/Gate", survival.title_text())
  set_text(hud, "TopBar/Detail", survival.detail_text())
  set_text(hud, "Tasks/Task1", "武器  " .. bar(survival.weapons))
  set_text(hud, "Tasks/Task2", "道具  " .. bar(survival.props))
  set_text(hud, "Tasks/Task3", "等级 " .. survival.level .. "   击败 " .. survival.kills .. "   敌人 " .. logic().enemySum)
  local panel = survival.hud
  if panel == nil or IsNull(panel) then return end
  local need = survival.exp_need()
  set_text(panel, "Level", "Lv " .. survival.level)
  set_text(panel, "Exp/Text", need and ("经验 " .. survival.exp .. " / " .. need) or "经验 已满")
  local fill = panel.transform:Find("Exp/Fill")
  if fill ~= nil then
    fill.gameObject:GetComponent(typeOf("Engine.UI.Image")).fillAmount = need and math.min(1, survival.exp / need) or 1
  end
  refresh_slots(panel, "Weapon", survival.weapons)
  refresh_slots(panel, "Prop", survival.props)
end

-- ---- the level-up and box windows: the offered cards; the choice goes back as AddEquip ----

local KIND = { [1] = { "武器", "TopWeapon" }, [2] = { "道具", "TopProp" }, [3] = { "神器", "TopArtifact" } }

local function close_window()
  local w = survival.window
  survival.window = nil
  survival.offer = nil
  if w ~= nil and not IsNull(w) then GameObject.Destroy(w) end
end

-- The player's choice: card i of the open offer (nil or 0 takes nothing). The window closes and the battle
-- goes on once no other window waits.
function survival.pick(i)
  local offer = survival.offer
  if offer == nil then return false end
  close_window()
  local id = i and offer.ids[i]
  if id ~= nil and id ~= -1 then
    survival.last_card = id
    survival.picked[#survival.picked + 1] = id
    if not APP.SurvivalEquipManager.AddEquip(id) then Debug.LogWarning("survival: card " .. id .. " could not be taken") end
  end
  logic():OnWaitWindowClose()
  return true
end

local function show_cards(w, ids)
  local n = (#ids == 1 and ids[1] == -1) and 0 or #ids
  local bhv = w:AddComponent(typeOf("Quellbase.LuaBehaviour"))
  for i = 1, 5 do
    local card = w.transform:Find("Panel/Row/Card" .. i).gameObject
    card:SetActive(i <= n)
    if i <= n then
      local id = ids[i]
      local row = equip_row(id) or {}
      local kind = KIND[row.type] or KIND[2]
      for _, k in pairs(KIND) do card.transform:Find(k[2]).gameObject:SetActive(k == kind) end
      set_text(card, kind[2] .. "/Kind", kind[1])
      set_text(card, "Name", row.name or tostring(id))
      local owned = row.level ~= nil and row.level > 1
      set_text(card, "Level", row.type == 3 and "合成" or (owned and ("Lv " .. (row.level - 1) .. " → " .. row.level) or "新装备"))
      set_text(card, "Desc", survival.card_desc(id))
      local art = APP.SurvivalEquipManager.CheckCanSynthesisArtifact(id)
      local art_row = art ~= -1 and equip_row(art) or nil
      set_text(card, "Hint", art_row and ("可合成 " .. art_row.name) or "")
      bhv:AddListener(card, function() survival.pick(i) end)
    end
  end
  w.transform:Find("Panel/Empty").gameObject:SetActive(n == 0)
  local skip = w.transform:Find("Panel/BtnSkip").gameObject
  skip:SetActive(n == 0)
  if n == 0 then bhv:AddListener(skip, function() survival.pick(nil) end) end
end

function survival.open_window(kind, ids)
  close_window()
  survival.offer = { kind = kind, ids = ids }
  survival.offers[#survival.offers + 1] = survival.offer
  -- The battle holds while the player chooses; the driver resumes it when the last window closes.
  logic():PauseGame()
  if survival.auto_pick ~= nil then
    survival.pick(survival.auto_pick(ids, kind))
    return
  end
  local ok, err = pcall(function()
    local w = Quellbase.LuaHelper.GetPanelManager():InstantiatePrefab("Battle/SurvivalCardWindow")
    if w == nil then error("no template Battle/SurvivalCardWindow") end
    w.transform:SetParent(GameObject.Find("UIRoot").transform, false)
    survival.window = w
    set_text(w, "Panel/Title", kind == "box" and "宝箱" or ("升级！ Lv " .. survival.level))
    set_text(w, "Panel/Sub", kind == "box" and "打开宝箱，选择一件神器或升级" or "选择一张卡片")
    show_cards(w, ids)
  end)
  if not ok then
    -- A window that cannot be drawn must not hold the battle: the first card is taken.
    Debug.LogError("survival: the card window failed (" .. tostring(err) .. "); the first card is taken")
    survival.pick(1)
  end
end

local mc = _G.ui_mgr.msg_center
mc:listen("refresh_waepon_list", function(ids) survival.weapons = ids; survival.refresh() end)
mc:listen("refresh_props_list", function(ids) survival.props = ids; survival.refresh() end)
mc:listen("open_upgrade_window", function(ids) survival.open_window("upgrade", ids) end)
mc:listen("open_box_window", function(ids) survival.open_window("box", ids) end)
mc:listen("open_win_window", function() survival.running = false; close_window() end)
mc:listen("open_lose_window", function() close_window() end)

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
  survival.offers, survival.picked = {}, {}
  survival.running = true
  screen.loading({ name = "生存模式 · " .. data.map.name, type = 0 })
  survival.hud = Quellbase.LuaHelper.GetPanelManager():InstantiatePrefab("Battle/SurvivalHud")
  if survival.hud ~= nil then survival.hud.transform:SetParent(screen.hud.transform, false) end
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
