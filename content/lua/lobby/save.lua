-- The player's save: the wallet (coins and diamonds) and the won battles, kept in the preferences as a signed
-- envelope (APP.KeyChain). A stored save that does not verify (changed by hand, or signed in the old form) is
-- rejected with an error and left exactly as it is: this run plays on a fresh wallet and writes no save.

local save = {}

-- Without the JSON module (a bare script host) there is no save: the defaults are shown and nothing is written.
local has_json, cjson = pcall(require, "cjson.safe")
if not has_json then cjson = nil end

save.Key = "save.player"
save.DEFAULT = { coins = 12800, diamonds = 360, wins = 0 }
save.data = nil
save.locked = false

local function fresh()
  local t = {}
  for k, v in pairs(save.DEFAULT) do t[k] = v end
  return t
end

-- Whole numbers from 0 up only; anything else in a verified save keeps the default.
local function count(v) return type(v) == "number" and v >= 0 and v < 2^53 and v == math.floor(v) end

function save.load()
  if save.data ~= nil then return save.data end
  save.data = fresh()
  if cjson == nil then
    save.locked = true
    Debug.LogWarning("save: no JSON module; the wallet is not saved")
    return save.data
  end
  if not PlayerPrefs.HasKey(save.Key) then return save.data end
  local text = PlayerPrefs.GetString(save.Key, "")
  if not APP.KeyChain.Check(text) then
    save.locked = true
    Debug.LogError("save: the stored save was rejected and is kept unchanged; this run does not save")
    return save.data
  end
  local t = cjson.decode(APP.KeyChain.GetData(text) or "")
  if type(t) ~= "table" then
    save.locked = true
    Debug.LogError("save: the stored save holds no readable data; it is kept unchanged and this run does not save")
    return save.data
  end
  for k in pairs(save.DEFAULT) do
    if count(t[k]) then save.data[k] = t[k] end
  end
  return save.data
end

function save.store()
  if save.locked then return false end
  local stored = false
  APP.KeyChain.Save(cjson.encode(save.load()), function(text)
    PlayerPrefs.SetString(save.Key, text)
    PlayerPrefs.Save()
    stored = true
  end)
  return stored
end

-- 12800 → "12,800"
function save.format(n)
  local s = tostring(math.floor(n))
  local out = s:reverse():gsub("(%d%d%d)", "%1,"):reverse()
  return (out:gsub("^,", ""))
end

-- The lobby's wallet shows the saved coins and diamonds.
function save.show(panel)
  if panel == nil or IsNull(panel) then return end
  local d = save.load()
  local function set(path, value)
    local t = panel.transform:Find(path)
    if t ~= nil then t.gameObject:GetComponent(Quellbase.LuaHelper.GetType("Engine.UI.Text")).text = save.format(value) end
  end
  set("Wallet/Gold/Value", d.coins)
  set("Wallet/Gem/Value", d.diamonds)
end

-- A won battle: its picked-up coins and diamonds join the wallet, and the save is written.
function save.credit(coins, diamonds)
  local d = save.load()
  d.coins = d.coins + math.max(0, math.floor(tonumber(coins) or 0))
  d.diamonds = d.diamonds + math.max(0, math.floor(tonumber(diamonds) or 0))
  d.wins = d.wins + 1
  save.store()
  local lobby = package.loaded["lobby.lobby"]
  if type(lobby) == "table" then save.show(lobby.panel) end
  Debug.Log("save: wallet " .. d.coins .. " coins, " .. d.diamonds .. " diamonds after " .. d.wins .. " wins" .. (save.locked and " (not saved)" or ""))
end

return save
