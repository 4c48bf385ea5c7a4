-- The table of all config tables the battle reads: game.config_mgr.all_data["<file>_<table>"][row id][column].
-- Plain tables only (no metatables): the compiled side reads them raw.
local config_mgr = {}

local FILES = { "game", "survival", "endless" }
-- Files that fill rows into the loaded tables: each returns a function of the whole table.
local FILLS = { "survival_arms" }

-- Loads config/<file>.lua next to this file, or through require when the search path knows "config".
local function load_file(dir, file)
  if dir then
    local chunk, err = loadfile(dir .. file .. ".lua")
    if not chunk then error("config " .. file .. ": " .. tostring(err)) end
    return chunk()
  end
  return require("config." .. file)
end

function config_mgr.load(dir)
  local all = {}
  for _, file in ipairs(FILES) do
    local tables = load_file(dir, file)
    for name, rows in pairs(tables) do
      all[file .. "_" .. name] = rows
    end
  end
  for _, file in ipairs(FILLS) do load_file(dir, file)(all) end
  config_mgr.all_data = all
  return all
end

game = game or {}
game.config_mgr = config_mgr
return config_mgr
