-- Demo config tables of the file "endless".
-- Numbers are plain Lua numbers; list cells are strings the battle splits itself.
return {
  array = {
    [1] = { id = 1, deatil = "三人横队", spd = 3.0, eid = "1,1,1", pos = "0", duration = 40, rType = "1,2", distance = "(0);(1.5,0);(-1.5,0)", mapId = "1" },
    [2] = { id = 2, deatil = "四人方阵", spd = 4.0, eid = "2,2,2,2", pos = "0", duration = 30, rType = "2", distance = "(0);(1.5,0);(0,1.5);(1.5,1.5)", mapId = "1" },
    [3] = { id = 3, deatil = "重甲三角", spd = 2.5, eid = "3,1,1", pos = "0", duration = 45, rType = "1", distance = "(0);(1.2,-1.2);(-1.2,-1.2)", mapId = "1,2" },
    [4] = { id = 4, deatil = "二十人大阵", spd = 3.0, eid = "1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1", pos = "0", duration = 60, rType = "1,2", distance = "(-2.4,-1.8);(-1.2,-1.8);(0,-1.8);(1.2,-1.8);(2.4,-1.8);(-2.4,-0.6);(-1.2,-0.6);(0,-0.6);(1.2,-0.6);(2.4,-0.6);(-2.4,0.6);(-1.2,0.6);(0,0.6);(1.2,0.6);(2.4,0.6);(-2.4,1.8);(-1.2,1.8);(0,1.8);(1.2,1.8);(2.4,1.8)", mapId = "1" },
  },
  enemy = {
    [1] = { id = 1, name = "丧尸", type = 1, mul = 1.0, hp = 100, model = "Enemy001", reward = "1:1" },
    [2] = { id = 2, name = "疾行者", type = 1, mul = 1.2, hp = 80, model = "Enemy002", reward = "1:1" },
    [3] = { id = 3, name = "重甲兵", type = 1, mul = 2.0, hp = 300, model = "Enemy004", reward = "1:2" },
    [10] = { id = 10, name = "屠夫", type = 2, mul = 10, hp = 5000, model = "Boss040", reward = "2:5" },
  },
  equip = {
    [1] = { id = 1, name = "步枪", mul = "2,4,6", atk = 30, atkRange = 12, aSpd = 1.0, penetrating = 0, bulletSpd = 20, spd = 5, pickArea = 2, icon = "weapon1", type = 1, bulletCount = "1,2,3" },
    [2] = { id = 2, name = "霰弹枪", mul = "3,5,8", atk = 18, atkRange = 8, aSpd = 0.8, penetrating = 0, bulletSpd = 18, spd = 5, pickArea = 2, icon = "weapon2", type = 1, bulletCount = "3,4,5" },
  },
  item = {
    [1] = { id = 1, name = "毒气罐", cd = 20, unlockType = 1, unlockValue = 1, detail = "范围持续伤害", atk = 40, area = 4, duration = 6, aSpd = 0.5, summonCount = 0, hp = 0, maxCount = 1, type = 1, spd = 0 },
    [2] = { id = 2, name = "回旋镖", cd = 15, unlockType = 1, unlockValue = 2, detail = "环绕切割", atk = 50, area = 2.5, duration = 6, aSpd = 0.5, summonCount = 3, hp = 0, maxCount = 1, type = 2, spd = 6 },
    [3] = { id = 3, name = "冰冻", cd = 30, unlockType = 1, unlockValue = 3, detail = "冻结屏幕内的敌人", atk = 0, area = 0, duration = 3, aSpd = 0, summonCount = 0, hp = 0, maxCount = 1, type = 3, spd = 0 },
    [4] = { id = 4, name = "治疗", cd = 10, unlockType = 1, unlockValue = 4, detail = "回复三成生命", atk = 0, area = 0, duration = 0, aSpd = 0, summonCount = 0, hp = 0.3, maxCount = 2, type = 4, spd = 0 },
  },
  line = {
    [1] = { id = 1, detail = "穿过中心的直线", type = 1, angle = 0, toMid = 1, minLength = 10 },
    [2] = { id = 2, detail = "进入中心的半圆", type = 2, angle = 0, toMid = 1, minLength = 5 },
    [3] = { id = 3, detail = "小S", type = 3, angle = 30, toMid = 0, minLength = 16 },
    [4] = { id = 4, detail = "直角往返", type = 5, angle = 30, toMid = 0, minLength = 4 },
    [5] = { id = 5, detail = "圆", type = 7, angle = 0, toMid = 0, minLength = 0 },
    [6] = { id = 6, detail = "到对边的S", type = 6, angle = 0, toMid = 0, minLength = 0 },
    [7] = { id = 7, detail = "穿过中心的半圆", type = 2, angle = 0, toMid = 0, minLength = 6 },
  },
  map = {
    [1] = { id = 1, name = "前线", mul = 1.0, limit = 80 },
  },
  route = {
    [1] = { id = 1, detail = "直线", lineAry = "1", type = 1, ["switch"] = 1 },
    [2] = { id = 2, detail = "半圆", lineAry = "2,7", type = 2, ["switch"] = 1 },
    [3] = { id = 3, detail = "直角", lineAry = "4,4,4", type = 1, ["switch"] = 1 },
    [4] = { id = 4, detail = "圆后半圆", lineAry = "5,7", type = 2, ["switch"] = 1 },
    [5] = { id = 5, detail = "S", lineAry = "6,3", type = 2, ["switch"] = 1 },
    [6] = { id = 6, detail = "停用", lineAry = "1", type = 1, ["switch"] = 0 },
  },
  -- One route point per array in every segment: "line:(x,z):(x,z)"; delays per array in refreshInterval.
  sequence = {
    [1] = { id = 1, aid = "1,3", waveCount = 5, weight = 10, mapId = "1", ["switch"] = 1, startPos = "(-24,24):(24,24)",
            route = "1:(-4,-4):(4,-4);1:(24,-24):(-24,-24)", midState = "", midPos = "", spd = "3,3", waveTime = 12,
            refreshInterval = "0,3" },
    [2] = { id = 2, aid = "2,2", waveCount = 5, weight = 10, mapId = "1", ["switch"] = 1, startPos = "(-24,0):(24,0)",
            route = "2:(24,0):(-24,0)", midState = "1:1:0", midPos = "", spd = "3.5,3.5", waveTime = 15,
            refreshInterval = "2,4" },
    [3] = { id = 3, aid = "1,1,1", waveCount = 5, weight = 5, mapId = "1", ["switch"] = 1, startPos = "(-20,24):(0,24):(20,24)",
            route = "1:(-20,-24):(0,-24):(20,-24)", midState = "", midPos = "", spd = "2,2,2", waveTime = 10,
            refreshInterval = "0,3,6" },
  },
  skill = {
    [1] = { id = 1, atk_interval = 0.5, fold_factor = 1.0, vfx_width = 1.0, vfx_length = 8, duration = 5, cd = 20 },
    [2] = { id = 2, atk_interval = 0.3, fold_factor = 1.5, vfx_width = 2.0, vfx_length = 10, duration = 4, cd = 25 },
    [3] = { id = 3, atk_interval = 1.0, fold_factor = 1.0, vfx_width = 1.5, vfx_length = 6, duration = 6, cd = 30 },
    [4] = { id = 4, atk_interval = 0.2, fold_factor = 2.0, vfx_width = 0.5, vfx_length = 12, duration = 3, cd = 15 },
  },
}
