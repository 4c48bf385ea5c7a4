-- Demo rows of the direct, ray, shield and summon weapons, filled into the "survival" tables after they load.
-- A row is placed only where the equipment table keeps the id free (no row, or an inert reserved one), so the
-- other lines are never overwritten. Each artifact's "sid" is the key of the synthesis row that makes it.
return function(all)
  local equip, synthesis = all.survival_equip, all.survival_synthesis
  if equip == nil or synthesis == nil then return end
  local COUNTS = { "bulletCount", "gfCount", "reboundCount", "shieldCount" }
  local CELLS = { "gfAtk", "gfHp", "gfASpd", "cd", "atk", "dot", "atkRange", "atkArea", "aSpd", "penetrating",
    "duration", "repel", "bulletSpd", "spd", "pickArea", "lucky", "exp", "coin", "hp", "regeneration", "def", "cri", "criDmg" }
  local function free(id) return equip[id] == nil or equip[id].type == 0 end
  local function place(row)
    if not free(row.id) then return false end
    for _, c in ipairs(COUNTS) do row[c] = row[c] or 0 end
    for _, c in ipairs(CELLS) do row[c] = row[c] or "0" end
    row.attackMode = row.attackMode or 0
    row.shootTarget = row.shootTarget or 0
    row["class"] = row["class"] or ""
    row.debuff = row.debuff or "0"
    row.detail = row.detail or row.name
    row.upgradeTips = row.upgradeTips or "效果提升"
    equip[row.id] = row
    return true
  end
  local function line(first, name, icon, levels, cells)
    for lv = 1, levels do
      local id = first + lv - 1
      local row = { id = id, name = name, icon = icon, type = 1, level = lv, levelMax = levels, sid = lv == 1 and 0 or id - 1 }
      for k, v in pairs(cells(lv)) do row[k] = v end
      place(row)
    end
  end
  -- An artifact and the synthesis row that makes it from the consumed ids (the first of the class it swaps from).
  local function artifact(row, consume)
    local from = equip[tonumber(consume)]
    if not free(row.id) or from == nil or from.type ~= 1 then return end
    local key = #synthesis + 1
    row.type, row.level, row.levelMax, row.sid, row.upgradeTips = 3, 1, 1, key, ""
    place(row)
    synthesis[key] = { id = key, eid = row.id, formula = consume, consume = consume, randomAgain = "", type = 1 }
  end

  -- The shotgun: cones forward, then back (11), left (13) and right (15); it knocks back from level 3 on.
  line(9, "霰弹枪", "shotgun", 8, function(lv)
    return { ["class"] = "gun", atk = "1:" .. (70 + 20 * lv), atkRange = "1:" .. (5 + lv * 0.25), aSpd = "1:" .. (1.1 - lv * 0.05),
      repel = lv >= 3 and "1:0.8" or "0" }
  end)
  -- The ray: twin beams on one to four held enemies.
  line(17, "射线枪", "ray", 8, function(lv)
    return { ["class"] = "energy", atk = "1:" .. (40 + 12 * lv), atkRange = "1:" .. (8 + lv * 0.5), aSpd = "1:0.5" }
  end)
  -- Drones circle the locked enemies and shoot; "duration" stays "0" (drones live as long as the weapon).
  line(25, "无人机", "drone", 8, function(lv)
    return { ["class"] = "summon", gfCount = 1 + math.floor((lv - 1) / 2), gfAtk = "1:" .. (35 + 10 * lv),
      gfASpd = "1:" .. (0.8 - lv * 0.03), atkRange = "1:10", bulletSpd = "1:8", duration = "0" }
  end)
  -- The shield: up to "shieldCount" charges, one every "cd" seconds.
  line(106, "护盾", "shield", 8, function(lv)
    return { ["class"] = "defence", shieldCount = 2 + math.floor(lv / 2), cd = "1:" .. (6 - lv * 0.4) }
  end)
  -- Turrets round the hero every "cd", living "duration" seconds; enemies may attack them.
  line(114, "炮台", "battery", 8, function(lv)
    return { ["class"] = "summon", gfCount = 1 + math.floor((lv - 1) / 3), gfAtk = "1:" .. (45 + 12 * lv), gfHp = "1:" .. (20 + 5 * lv),
      gfASpd = "1:0.6", atkRange = "1:9", cd = "1:6", duration = "1:" .. (12 + lv), bulletSpd = "1:14" }
  end)
  -- The poison tank: a ring of "atkArea" round the hero that hurts with "dot".
  line(126, "毒液罐", "posion_tank", 8, function(lv)
    return { ["class"] = "area", atkArea = "1:" .. (2.5 + lv * 0.25), dot = "1:" .. (20 + 6 * lv), aSpd = "1:0.5" }
  end)
  -- Boomerangs orbit at "atkRange", spun "bulletSpd" degrees a tick; "duration" stays "0".
  line(134, "回旋镖", "boomerang", 8, function(lv)
    return { ["class"] = "summon", gfCount = 2 + math.floor((lv - 1) / 2), atk = "1:" .. (45 + 12 * lv), atkRange = "1:" .. (3 + lv * 0.1),
      bulletSpd = "1:" .. (4 + lv * 0.3), duration = "0" }
  end)
  -- The flamethrower from a full shotgun, the fight robot from full drones, lightning from a full ray.
  artifact({ id = 123, name = "火焰喷射器", icon = "flamethrower", debuff = "5:25:2", ["class"] = "gun",
    atk = "1:60", atkRange = "1:6", aSpd = "1:0.25" }, "16")
  artifact({ id = 142, name = "战斗机器人", icon = "fight_robot", ["class"] = "summon", gfCount = 2, gfAtk = "1:140",
    atk = "1:300", gfHp = "1:60", gfASpd = "1:0.8", atkRange = "1:8", atkArea = "1:2.5", cd = "1:8", duration = "1:20",
    spd = "1:5" }, "32")
  artifact({ id = 155, name = "闪电", icon = "lighting", ["class"] = "energy", bulletCount = 4, atk = "1:180",
    atkRange = "1:10", aSpd = "1:0.8" }, "24")
  -- Rows are walked by length: ids left between the lines stay inert (type 0 is never offered).
  local last = 0
  for id in pairs(equip) do if type(id) == "number" and id > last then last = id end end
  for id = 1, last do
    if equip[id] == nil then place({ id = id, name = "", icon = "", type = 0, level = 1, levelMax = 1, sid = 0, upgradeTips = "" }) end
  end
end
