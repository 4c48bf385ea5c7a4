-- The cheat object of the debug console (`_G.cheat`). The console calls these only in debug mode; the demo
-- versions log what they are asked and note it in the battle services' record, so a test can read it.

local cheat = _G.cheat or {}

local function note(what, ...)
  local ok, services = pcall(require, "battle.services")
  if ok and type(services) == "table" and services.note then services.note("cheat_" .. what, ...) end
  local parts = {}
  for i = 1, select("#", ...) do
    local v = select(i, ...)
    if type(v) == "table" then v = "{" .. table.concat(v, ",") .. "}" end
    parts[#parts + 1] = tostring(v)
  end
  Debug.Log("cheat: " .. what .. "(" .. table.concat(parts, ", ") .. ")")
end

for _, name in ipairs({ "set_coin", "set_diamond", "set_red_packet", "set_energy", "open_all_gate",
  "open_all_character", "survival_upgrade", "survival_open_box", "cheat_code", "cheat_set_item_count" }) do
  if cheat[name] == nil then cheat[name] = function(...) note(name, ...) end end
end

_G.cheat = cheat

-- Item icons for the console's item page: the demo has none.
_G.item_proxy = _G.item_proxy or {}
if _G.item_proxy.item_id_convert_sprite == nil then
  function _G.item_proxy:item_id_convert_sprite(id) return nil end
end

-- In debug mode the console shows the gate's detail (enemies left or seconds) as one grouped line that
-- updates in place.
local mc = _G.ui_mgr and _G.ui_mgr.msg_center
if mc and mc.listen then
  mc:listen("refresh_gate_detail", function(detail)
    if APP.GameLogic.debugMode then Debug.Log("<group=gate>gate detail: " .. tostring(detail)) end
  end)
end

return cheat
