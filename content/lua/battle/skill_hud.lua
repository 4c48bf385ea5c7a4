-- The HUD's skill button: the controlled hero's skill cooldown, read every frame from the driver.
local screen = require "battle.screen"

local skill_hud = { share = 0, seconds = 0 }

local function typeOf(name) return Quellbase.LuaHelper.GetType(name) end

-- The controlled hero's place in the squad list (0-based, as the driver counts), or nil.
local function controlled_index(gl)
  local player = gl.Player
  if player == nil then return nil end
  local list = gl.playerList
  for i = 1, #list do
    if list[i] == player then return i - 1 end
  end
  return nil
end

function skill_hud.update()
  local hud = screen.hud
  if hud == nil or IsNull(hud) then return end
  local gl = APP.GameLogic.Instance
  if not gl.isStart then return end
  local idx = controlled_index(gl)
  local share, seconds = 0, 0
  if idx ~= nil then
    share = math.max(0, math.min(1, gl:GetPlayerSkillCDPrecent(idx)))
    seconds = gl:GetPlayerSkillCD(idx)
  end
  skill_hud.share, skill_hud.seconds = share, seconds
  local skill = hud.transform:Find("Skill")
  if skill == nil then return end
  skill:Find("Cooldown").gameObject:GetComponent(typeOf("Engine.UI.Image")).fillAmount = share
  local label = skill:Find("Time").gameObject:GetComponent(typeOf("Engine.UI.Text"))
  local text = (share > 0 and seconds > 0) and tostring(seconds) or ""
  if label.text ~= text then label.text = text end
end

Looper.AddUpdate(skill_hud.update)
return skill_hud
