-- The demo battles: script services, the battle screen, the lobby's gate buttons and its survival run.
-- Main.lua requires this after the lobby; the buttons join the lobby's gate grid once its panel is up.
local battle = {}
battle.services = require "battle.services"
battle.screen = require "battle.screen"
battle.gates = require "battle.gates"
battle.joystick = require "battle.joystick"
battle.skill_hud = require "battle.skill_hud"
battle.endless_hud = require "battle.endless_hud"
battle.gates.open()
battle.survival = require "battle.survival"
battle.survival.open()
return battle
