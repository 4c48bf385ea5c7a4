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

return cheat
