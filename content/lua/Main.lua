-- Entry script. The update view runs this file, calls Main with the Lua root directory, starts the looper,
-- then runs the chunk "_G.patch.set_active(1, 0, 435)".

local cjson = require "cjson"

LuaRoot = nil
Title = nil

-- The patch switches the compiled code sets once the scripts run.
patch = { active = nil }
function patch.set_active(enabled, mode, build)
  patch.active = { enabled = enabled, mode = mode, build = build }
  Debug.Log("patch " .. cjson.encode(patch.active))
end

function Main(root)
  LuaRoot = root
  -- The battle reads every config table through game.config_mgr.all_data; a broken table is logged, not fatal.
  local ok, err = pcall(function() require("config.config_mgr").load() end)
  if not ok then Debug.LogError("config tables: " .. tostring(err)) end
  local go = GameObject.New("Title")
  Title = go:AddComponent(Quellbase.LuaHelper.GetType("Quellbase.ScriptText"))
  Title.text = "欢迎来到 Quellbase"
  Debug.Log("Main: scripts started from " .. root)

  -- One second after start the title shows how long the scripts have run.
  Routine.Start(function()
    Routine.WaitSeconds(1)
    Title.text = Title.text .. " · " .. string.format("%.0f", Looper.time) .. "s"
  end)
end
