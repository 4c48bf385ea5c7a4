-- The demo battles: script services, the battle screen and the lobby's gate buttons.
-- Main.lua requires this after the lobby; the buttons join the lobby's gate grid once its panel is up.
local battle = {}
battle.services = require "battle.services"
battle.screen = require "battle.screen"
battle.gates = require "battle.gates"
battle.joystick = require "battle.joystick"
battle.skill_hud = require "battle.skill_hud"
battle.gates.open()
return battle
