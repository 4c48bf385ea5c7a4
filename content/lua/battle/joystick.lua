-- The keyboard joystick: WASD or the arrow keys write the joystick into the battle's global blackboard every
-- frame while a battle runs (the heroes read "isUseJoyStick", "joyStickDirectionVector" and "joyStickAngle").
local joystick = { on = false, x = 0, z = 0 }

local function held(a, b) return Input.GetKey(a) or Input.GetKey(b) end

function joystick.read()
  local x, z = 0, 0
  if held(KeyCode.W, KeyCode.UpArrow) then z = z + 1 end
  if held(KeyCode.S, KeyCode.DownArrow) then z = z - 1 end
  if held(KeyCode.D, KeyCode.RightArrow) then x = x + 1 end
  if held(KeyCode.A, KeyCode.LeftArrow) then x = x - 1 end
  return x, z
end

-- Writes one reading: a unit ground direction, and its angle atan2(z, x) - 90 in degrees.
function joystick.write(x, z)
  local gl = APP.GameLogic.Instance
  local on = x ~= 0 or z ~= 0
  if on then
    local len = math.sqrt(x * x + z * z)
    x, z = x / len, z / len
  end
  joystick.on, joystick.x, joystick.z = on, x, z
  gl:SetData("isUseJoyStick", on)
  gl:SetData("joyStickDirectionVector", Vector3.New(x, 0, z))
  gl:SetData("joyStickAngle", on and (math.deg(math.atan2(z, x)) - 90) or 0.0)
end

function joystick.update()
  local gl = APP.GameLogic.Instance
  if not gl.isStart or gl.database == nil then return end
  joystick.write(joystick.read())
end

Looper.AddUpdate(joystick.update)
return joystick
