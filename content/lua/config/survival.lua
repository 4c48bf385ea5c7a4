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
    -- 1-8: the rifle, the start weapon of every survival hero.
    line(1, "步枪", "suncha", 1, 8, function(lv)
      return { ["class"] = "gun", bulletCount = 1, atk = "1:" .. (60 + 20 * lv), atkRange = "1:" .. (12 + lv * 0.5),
        aSpd = "1:" .. (0.6 - lv * 0.04), bulletSpd = "1:20", repel = "0" }
    end)
    line(9, "跑鞋", "prop_boots", 2, 5, function(lv) return { spd = "2:" .. (6 * lv) } end)
    line(14, "护甲", "prop_armor", 2, 5, function(lv) return { def = "1:" .. (2 * lv) } end)
    line(19, "生命核心", "prop_heart", 2, 5, function(lv) return { hp = "2:" .. (8 * lv) } end)
    line(24, "幸运草", "prop_clover", 2, 5, function(lv) return { lucky = "1:" .. lv } end)
    line(29, "绷带", "prop_bandage", 2, 5, function(lv) return { regeneration = "1:" .. (2 * lv) } end)
    line(34, "攻击芯片", "prop_chip", 2, 5, function(lv) return { atk = "2:" .. (8 * lv) } end)
    line(39, "扳机", "prop_trigger", 2, 3, function(lv) return { aSpd = "2:-" .. (6 * lv) } end)
    line(42, "瞄准镜", "prop_scope", 2, 3, function(lv) return { atkRange = "2:" .. (8 * lv) } end)
    line(45, "暴击镜", "prop_crit", 2, 3, function(lv) return { cri = "2:" .. (5 * lv), criDmg = "2:" .. (20 * lv) } end)
    -- 48: the laser rifle, made from a full rifle and the attack chip (synthesis row 1).
    rows[48] = fill { id = 48, name = "激光步枪", icon = "laser", type = 3, level = 1, levelMax = 1, sid = 1, debuff = "0",
      ["class"] = "gun", detail = "激光步枪", upgradeTips = "", bulletCount = 1, atk = "1:220", atkRange = "1:14",
      aSpd = "1:0.25", bulletSpd = "1:30", repel = "0" }
    return rows
  end)(),
  equipUnlock = {
    [1] = { id = 1, eid = 1, unlockType = 1, unlockValue = 0 },
    [2] = { id = 2, eid = 9, unlockType = 1, unlockValue = 1 },
    [3] = { id = 3, eid = 14, unlockType = 1, unlockValue = 2 },
    [4] = { id = 4, eid = 19, unlockType = 1, unlockValue = 3 },
    [5] = { id = 5, eid = 24, unlockType = 1, unlockValue = 4 },
    [6] = { id = 6, eid = 29, unlockType = 1, unlockValue = 5 },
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
  },
  synthesis = {
    [1] = { id = 1, eid = 48, formula = "8,38", consume = "8,38", randomAgain = "", type = 1 },
  },
}
