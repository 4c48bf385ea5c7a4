-- Entry script. The update view runs this file, calls Main with the Lua root directory, starts the looper,
-- then runs the chunk "_G.patch.set_active(1, 0, 435)".

local cjson = require "cjson"
-- The battle reads every config table through game.config_mgr.all_data; a broken table is logged, not fatal.
-- They load first: the lobby and the gate buttons read them as soon as they are required.
local config_ok, config_err = pcall(function() require("config.config_mgr").load() end)
if not config_ok then Debug.LogError("config tables: " .. tostring(config_err)) end
local lobby_ok, lobby_err = pcall(require, "lobby.lobby") if not lobby_ok then Debug.LogError("lobby: " .. tostring(lobby_err)) end
local battle_ok, battle_err = pcall(require, "battle.battle") if not battle_ok then Debug.LogError("battle: " .. tostring(battle_err)) end
local sdk_ok, sdk_err = pcall(require, "sdk.platform") if not sdk_ok then Debug.LogError("sdk: " .. tostring(sdk_err)) end
local net_ok, net_err = pcall(require, "net.network") if not net_ok then Debug.LogError("network: " .. tostring(net_err)) end
local cheat_ok, cheat_err = pcall(require, "console.cheat") if not cheat_ok then Debug.LogError("cheat: " .. tostring(cheat_err)) end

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
  local go = GameObject.New("Title")
  Title = go:AddComponent(Quellbase.LuaHelper.GetType("Quellbase.ScriptText"))
  Title.text = "欢迎来到 Quellbase"
  Debug.Log("Main: scripts started from " .. root)

  -- The game server is optional: without it the lobby plays on and the log says why.
  if net_ok and Network.Load(root) then
    Network.StartOnline("指挥官")
    local endless_ok, endless = pcall(require, "net.endless")
    if endless_ok then endless.attach(Network) else Debug.LogError("endless: " .. tostring(endless)) end
  end

  -- One second after start the title shows how long the scripts have run.
  Routine.Start(function()
    Routine.WaitSeconds(1)
    Title.text = Title.text .. " · " .. string.format("%.0f", Looper.time) .. "s"
  end)
end
