-- Demo config tables of the file "survival".
-- Numbers are plain Lua numbers; list cells are strings the battle splits itself.
return {
  -- Rows 1 to N without holes (the battle walks them by length). Each level's "sid" is the previous level.
  -- Counts ("...Count") are numbers; every other attribute is "0" or kind:amount (kind 1 fixed, else percent).
  equip = (function()
    local rows = {}
    local COUNTS = { "bulletCount", "gfCount", "reboundCount", "shieldCount" }
    local CELLS = { "gfAtk", "gfHp", "gfASpd", "cd", "atk", "dot", "atkRange", "atkArea", "aSpd", "penetrating",
      "duration", "repel", "bulletSpd", "spd", "pickArea", "lucky", "exp", "coin", "hp", "regeneration", "def", "cri", "criDmg" }
    -- Every row carries every column: counts 0 and other attributes "0" where the item has none.
    local function fill(row)
      for _, c in ipairs(COUNTS) do row[c] = row[c] or 0 end
      for _, c in ipairs(CELLS) do row[c] = row[c] or "0" end
      row.attackMode = row.attackMode or 0
      row.shootTarget = row.shootTarget or 0
      row["class"] = row["class"] or ""
      return row
    end
    local function line(first, name, icon, kind, levels, cells)
      for lv = 1, levels do
        local id = first + lv - 1
        local row = { id = id, name = name, icon = icon, type = kind, level = lv, levelMax = levels,
          sid = lv == 1 and 0 or id - 1, debuff = "0", detail = name, upgradeTips = "效果提升" }
        for k, v in pairs(cells(lv)) do row[k] = v end
        rows[id] = fill(row)
      end
    end
    -- Ids by line are fixed by the weapon and prop classes: 1-8 rifle, 9-16 shotgun, 17-24 ray, 25-32 drones,
    -- 33-40 sniper, 41-48 grenade, 79-80 extended clip, 106-113 shield, 114-121 turret, 124-125 pacemaker,
    -- 126-133 poison tank, 134-141 boomerang, 143-147 lucky star; artifacts 122 laser, 123 flamethrower,
    -- 142 robot, 153 split grenade, 154 super lucky star, 155 lightning. Plain props use the free ids.
    -- A line not in the demo yet keeps inert rows (type 0: never offered), so the walk by length has no holes.
    local function reserve(first, last)
      for id = first, last do
        rows[id] = fill { id = id, name = "", icon = "", type = 0, level = 1, levelMax = 1, sid = 0, debuff = "0",
          detail = "", upgradeTips = "" }
      end
    end
    line(1, "步枪", "suncha", 1, 8, function(lv)
      return { ["class"] = "gun", bulletCount = lv >= 5 and 2 or 1, atk = "1:" .. (110 + 25 * lv), atkRange = "1:" .. (12 + lv * 0.5),
        aSpd = "1:" .. (0.42 - lv * 0.02), bulletSpd = "1:24", penetrating = "1:" .. (lv >= 3 and 3 or 2), repel = "0" }
    end)
    reserve(9, 32)
    -- The sniper's beams lie in eight compass directions round the hero, a step further each shot; they stun.
    line(33, "狙击枪", "sniper", 1, 8, function(lv)
      return { ["class"] = "gun", bulletCount = 1 + math.floor((lv - 1) / 2), atk = "1:" .. (90 + 30 * lv), aSpd = "1:" .. (1.6 - lv * 0.08),
        bulletSpd = "1:1", duration = "1:0.4", penetrating = "1:" .. (4 + lv), atkRange = "1:12" }
    end)
    -- The grenade throws bombs round the hero that burn what they hit.
    line(41, "手雷", "grenade", 1, 8, function(lv)
      return { ["class"] = "bomb", bulletCount = 1 + math.floor((lv - 1) / 3), atk = "1:" .. (80 + 25 * lv), atkArea = "1:" .. (2.5 + lv * 0.2),
        aSpd = "1:" .. (2.2 - lv * 0.1), bulletSpd = "1:9", repel = "1:0.6" }
    end)
    for id = 33, 40 do rows[id].debuff = "2:" .. (20 + (id - 33) * 5) .. ":1.2" end
    for id = 41, 48 do rows[id].debuff = "5:" .. (20 + (id - 41) * 6) .. ":2.5" end
    line(49, "跑鞋", "prop_boots", 2, 5, function(lv) return { spd = "2:" .. (6 * lv) } end)
    line(54, "护甲", "prop_armor", 2, 5, function(lv) return { def = "1:" .. (2 * lv) } end)
    line(59, "生命核心", "prop_heart", 2, 5, function(lv) return { hp = "2:" .. (8 * lv) } end)
    line(64, "幸运草", "prop_clover", 2, 5, function(lv) return { lucky = "1:" .. lv } end)
    line(69, "绷带", "prop_bandage", 2, 5, function(lv) return { regeneration = "1:" .. (2 * lv) } end)
    line(74, "攻击芯片", "prop_chip", 2, 5, function(lv) return { atk = "2:" .. (8 * lv) } end)
    -- The extended clip: one more bullet a level for every gun.
    line(79, "扩容弹匣", "prop_clip", 2, 2, function(lv) return { bulletCount = lv } end)
    line(81, "扳机", "prop_trigger", 2, 3, function(lv) return { aSpd = "2:-" .. (6 * lv) } end)
    line(84, "瞄准镜", "prop_scope", 2, 3, function(lv) return { atkRange = "2:" .. (8 * lv) } end)
    line(87, "暴击镜", "prop_crit", 2, 3, function(lv) return { cri = "2:" .. (5 * lv), criDmg = "2:" .. (20 * lv) } end)
    reserve(90, 121)
    -- 122: the laser rifle, made from a full rifle and the attack chip (synthesis row 1).
    rows[122] = fill { id = 122, name = "激光步枪", icon = "laser", type = 3, level = 1, levelMax = 1, sid = 1, debuff = "0",
      ["class"] = "gun", detail = "激光步枪", upgradeTips = "", bulletCount = 2, atk = "1:220", atkRange = "1:14",
      aSpd = "1:0.25", bulletSpd = "1:30", penetrating = "1:4", repel = "0" }
    reserve(123, 123)
    -- The pacemaker: a revive at half HP; level 2 a second one at full HP.
    line(124, "起搏器", "prop_pacemaker", 2, 2, function(lv) return {} end)
    reserve(126, 142)
    -- The lucky star: luck (more cards) and a chance of critical hits.
    line(143, "幸运星", "prop_star", 2, 5, function(lv) return { lucky = "1:" .. lv, cri = "2:" .. (3 * lv) } end)
    reserve(148, 152)
    -- 153: the split grenade, made from a full grenade and a full clip (synthesis row 2).
    rows[153] = fill { id = 153, name = "分裂手雷", icon = "split_grenade", type = 3, level = 1, levelMax = 1, sid = 2,
      debuff = "5:60:3", ["class"] = "bomb", detail = "分裂手雷", upgradeTips = "", bulletCount = 2, atk = "1:300",
      atkArea = "1:4", aSpd = "1:1.2", bulletSpd = "1:9", gfAtk = "1:120", gfCount = 6 }
    -- 154: the super lucky star, made from a full lucky star and the crit scope (synthesis row 3): heals on crits.
    rows[154] = fill { id = 154, name = "超级幸运星", icon = "prop_superstar", type = 3, level = 1, levelMax = 1, sid = 3,
      debuff = "0", detail = "超级幸运星", upgradeTips = "", lucky = "1:8", cri = "2:25", criDmg = "2:50" }
    reserve(155, 155)
    return rows
  end)(),
  equipUnlock = {
    [1] = { id = 1, eid = 1, unlockType = 1, unlockValue = 0 },
    [2] = { id = 2, eid = 49, unlockType = 1, unlockValue = 1 },
    [3] = { id = 3, eid = 54, unlockType = 1, unlockValue = 2 },
    [4] = { id = 4, eid = 59, unlockType = 1, unlockValue = 3 },
    [5] = { id = 5, eid = 64, unlockType = 1, unlockValue = 4 },
    [6] = { id = 6, eid = 69, unlockType = 1, unlockValue = 5 },
  },
  -- Experience to pass each level; most demo enemies drop a ball worth 1, the tougher ones 10 or 100.
  exp = {
    [1] = { id = 1, exp = 2 },
    [2] = { id = 2, exp = 5 },
    [3] = { id = 3, exp = 8 },
    [4] = { id = 4, exp = 11 },
    [5] = { id = 5, exp = 14 },
    [6] = { id = 6, exp = 17 },
    [7] = { id = 7, exp = 20 },
    [8] = { id = 8, exp = 23 },
    [9] = { id = 9, exp = 26 },
    [10] = { id = 10, exp = 29 },
    [11] = { id = 11, exp = 32 },
    [12] = { id = 12, exp = 35 },
    [13] = { id = 13, exp = 38 },
    [14] = { id = 14, exp = 41 },
    [15] = { id = 15, exp = 44 },
    [16] = { id = 16, exp = 47 },
    [17] = { id = 17, exp = 50 },
    [18] = { id = 18, exp = 53 },
    [19] = { id = 19, exp = 56 },
    [20] = { id = 20, exp = 59 },
    [21] = { id = 21, exp = 62 },
    [22] = { id = 22, exp = 65 },
    [23] = { id = 23, exp = 68 },
    [24] = { id = 24, exp = 71 },
    [25] = { id = 25, exp = 74 },
    [26] = { id = 26, exp = 77 },
    [27] = { id = 27, exp = 80 },
    [28] = { id = 28, exp = 83 },
    [29] = { id = 29, exp = 86 },
    [30] = { id = 30, exp = 89 },
  },
  -- A short demo run: three waves of 30 s, the win at 95 s. Per wave: enemies, HP and attack factors, batch, maximum.
  map = {
    [1] = { id = 1, name = "废弃城镇", time = 95, airdrop = 0, staff = "1:6,2:3;1:8,2:4,4:2;1:10,4:4,26:1,40:1",
      HPBuff = "1;1.2;1.4", ATKBuff = "0.2;0.25;0.3", batchCount = "3;4;5", max = "8;12;16", reward = "1:500",
      levelImg = "survival_1", levelMap = "Leve001", unlockType = 0, unlockValue = 0, dropMax = "1:100,4:3" },
    -- The long run: six waves of 30 s, won at 3:00.
    [2] = { id = 2, name = "荒野营地", time = 180, airdrop = 0,
      staff = "1:6,2:3;1:8,2:4,4:2;1:10,4:4,26:1;1:10,2:6,4:4;1:12,2:6,4:6,40:1;1:14,2:8,4:8,26:2",
      HPBuff = "1;1.2;1.4;1.6;1.8;2", ATKBuff = "0.2;0.25;0.3;0.3;0.35;0.4", batchCount = "3;4;5;5;6;6", max = "8;12;16;18;20;24",
      reward = "1:900", levelImg = "survival_1", levelMap = "Leve001", unlockType = 0, unlockValue = 0, dropMax = "1:100,4:3" },
  },
  synthesis = {
    [1] = { id = 1, eid = 122, formula = "8,78", consume = "8,78", randomAgain = "", type = 1 },
    [2] = { id = 2, eid = 153, formula = "48,80", consume = "48,80", randomAgain = "79", type = 1 },
    [3] = { id = 3, eid = 154, formula = "147,89", consume = "147,89", randomAgain = "87", type = 2 },
  },
}
