/*
 * Builds the world that weapon tests run in: small Lua tables, a reset game logic, the survival
 * managers and a hero with 1000 HP. The constructor goes from data to managers to hero, and a
 * derived test then places enemies, makes or equips a weapon and triggers it or steps frames. Most
 * of this state is static and shared through GameLogic.Instance and the Survival classes, so
 * Dispose resets the game logic again. The remaining helpers read back the recorded calls, such as
 * sounds.
 */
using System.Globalization;
using System.Numerics;
using APP;
using Engine;
using Game.Tests.Battle;

namespace Game.Tests.SurvivalMode;

/// <summary>
/// Survival tables with one small line per direct, ray, shield and summon weapon, a hero at the origin facing +z,
/// and enemies placed by the test on the real test templates.
/// </summary>
public abstract class ArmsTestBase : BattleLuaTestBase
{
    /// <summary>
    /// A line of eight levels has consecutive ids, and row derives the links from them: id 11 at
    /// level 3 gets sid 10 and the name "w9", while a level 1 row gets sid 0. Entries in cells are
    /// copied last and so override the defaults. The two "== nil" loops fill just the ids still
    /// free, so they must stay after the weapon rows. Values such as atk "1:10" are what tests
    /// count with: one shotgun hit takes 10 HP.
    /// </summary>
    private const string Tables = """
        local d = game.config_mgr.all_data
        local equip = {}
        local function row(id, level, levelMax, cells)
          local r = { id = id, type = 1, level = level, levelMax = levelMax, sid = level == 1 and 0 or id - 1,
            name = "w" .. (id - level + 1), icon = "icon" .. (id - level + 1), debuff = "0" }
          for k, v in pairs(cells) do r[k] = v end
          equip[id] = r
        end
        for lv = 1, 8 do
          row(8 + lv, lv, 8, { atk = "1:10", atkRange = "1:5", aSpd = "1:1", repel = lv >= 3 and "1:0.8" or "0" })
          row(16 + lv, lv, 8, { atk = "1:7", atkRange = "1:3", aSpd = "1:1" })
          row(24 + lv, lv, 8, { gfCount = lv < 3 and 3 or 4, gfAtk = "1:5", gfASpd = "1:1", atkRange = "1:6", bulletSpd = "1:8", duration = "0" })
          row(105 + lv, lv, 8, { shieldCount = 3, cd = "1:5" })
          row(113 + lv, lv, 8, { gfCount = 3, gfAtk = "1:5", gfHp = "1:50", gfASpd = "1:1", atkRange = "1:6", cd = "1:2", duration = "1:10", bulletSpd = "1:10" })
          row(125 + lv, lv, 8, { atkArea = "1:2", dot = "1:10", aSpd = "1:1" })
          row(133 + lv, lv, 8, { gfCount = lv < 3 and 3 or 4, atk = "1:" .. (10 * lv), atkRange = "1:2", bulletSpd = "1:2", duration = "0" })
        end
        for id = 1, 8 do if equip[id] == nil then row(id, id, 8, { atk = "1:1", atkRange = "1:1", aSpd = "1:1" }) end end
        for id = 33, 105 do equip[id] = { id = id, type = 2, level = 1, levelMax = 1, sid = 0, name = "p" .. id, icon = "p" .. id, debuff = "0" } end
        equip[123] = { id = 123, type = 3, level = 1, levelMax = 1, sid = 1, name = "flame", icon = "flame", debuff = "0", atk = "1:12", atkRange = "1:4", aSpd = "1:0.5" }
        equip[142] = { id = 142, type = 3, level = 1, levelMax = 1, sid = 2, name = "robot", icon = "robot", debuff = "0", gfCount = 2, gfAtk = "1:20",
          atk = "1:100", gfHp = "1:50", gfASpd = "1:1", atkRange = "1:6", atkArea = "1:2", cd = "1:5", duration = "1:20", spd = "1:4" }
        equip[155] = { id = 155, type = 3, level = 1, levelMax = 1, sid = 3, name = "lighting", icon = "lighting", debuff = "0", bulletCount = 3, atk = "1:9", atkRange = "1:4", aSpd = "1:1" }
        for id = 122, 155 do if equip[id] == nil then equip[id] = { id = id, type = 2, level = 1, levelMax = 1, sid = 0, name = "p" .. id, icon = "p" .. id, debuff = "0" } end end
        d.survival_equip = equip
        d.survival_synthesis = {
          [1] = { id = 1, eid = 123, formula = "16", consume = "16", type = 1, randomAgain = "" },
          [2] = { id = 2, eid = 142, formula = "32", consume = "32", type = 1, randomAgain = "" },
          [3] = { id = 3, eid = 155, formula = "24", consume = "24", type = 1, randomAgain = "" },
        }
        """;

    /// <summary>
    /// Stands at the origin and is also GameLogic's Player; weapons attach their effects to its
    /// transform.
    /// </summary>
    internal readonly TestHero hero;

    protected ArmsTestBase()
    {
        // The tables must be replaced before the managers below are initialised, or those would
        // start from the base class's data.
        Lua.DoString(Tables);
        // The reset comes before Instance is read, so the parents and groups set below land on the
        // fresh state.
        GameLogic.ResetForTests();
        Resources.UnloadAll();
        var logic = GameLogic.Instance;
        logic.gameMode = 2;
        logic.dmgTextParent = new GameObject("dmgTextParent").transform;
        logic.enemyHpParent = new GameObject("enemyHpParent").transform;
        logic.playerHpParent = new GameObject("playerHpParent").transform;
        logic.bulletGroup = new GameObject("BulletBroup");
        logic.playerGroup = new GameObject("PlayerGroup");
        // No badges: the weapons' numbers are their rows'.
        Lua.DoString("_G.item_proxy.get_all_equipped_badge = function() return {} end");
        SurvivalAtbManager.InitManager();
        SurvivalEquipManager.InitManager(null);
        SurvivalWeaponTimer.InitRange();
        hero = UnitsTestBase.Hero(Vector3.Zero, 1000);
        logic.Player = hero;
        hero.database!.SetData(GameDefine.ShieldCount, 0);
        SurvivalWeaponTimer.PlayerPos = Vector3.Zero;
    }

    /// <summary>
    /// The static game logic is reset while the base class's world still stands; its own teardown
    /// follows.
    /// </summary>
    public override void Dispose()
    {
        GameLogic.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// The HP goes in as startHp through the set-up callback, so the unit begins with it and a test
    /// can compare with 100.
    /// </summary>
    internal static TestUnit Enemy(float x, float y, float z, int hp = 100) =>
        UnitsTestBase.Unit(UnitsTestBase.Monster, new Vector3(x, y, z), u => u.startHp = hp);

    internal static TestUnit Enemy(Vector3 at, int hp = 100) => Enemy(at.X, at.Y, at.Z, hp);

    /// <summary>The weapon timer's nearest-enemy record, as its tick would leave it.</summary>
    protected static void Nearest()
    {
        SurvivalWeaponTimer.PlayerPos = GameLogic.Instance.Player!.transform.position;
        // -1 means that no enemy has been seen, so the first one is taken whatever its distance.
        // The values are squared: enemies at 3 and then 2 units leave 9, then 4. Call this after
        // placing the enemies, since later ones are not counted.
        SurvivalWeaponTimer.min = -1;
        SurvivalWeaponTimer.enemy = null;
        foreach (var e in GameLogic.Instance.enemyList)
        {
            float sq = (e.transform.position - SurvivalWeaponTimer.PlayerPos).LengthSquared();
            if (SurvivalWeaponTimer.min < 0 || sq < SurvivalWeaponTimer.min) SurvivalWeaponTimer.min = sq;
        }
    }

    /// <summary>
    /// Goes through the manager, unlike a plain constructor call, so the weapon holds a slot and
    /// later AddEquip calls upgrade this same object. Empty slots are null and have to be skipped
    /// in the search.
    /// </summary>
    protected static T Equipped<T>(int id) where T : Weapon
    {
        Assert.True(SurvivalEquipManager.AddEquip(id), "equipment " + id + " was not gained");
        return Assert.IsType<T>(SurvivalEquipManager.weaponList.First(w => w != null && w.ID == id));
    }

    /// <summary>Frames at 60 per second until the state holds (at most the given number).</summary>
    protected void StepUntil(Func<bool> state, int maxFrames = 600)
    {
        // The state is tested before a frame is run, so one that already holds costs no frame. It
        // is evaluated once more for the assertion and should therefore have no side effects. The
        // default limit of 600 frames is 10 seconds.
        for (int i = 0; i < maxFrames && !state(); i++) Frame();
        Assert.True(state(), "the state was not reached in " + maxFrames + " frames");
    }

    /// <summary>
    /// In a recorded call, entry 0 is the function's name and entry 1 its first argument; the
    /// length check covers calls made without arguments.
    /// </summary>
    protected int Sounds(string name) => CallsNamed("play_sound_2d").Count(c => c.Length > 1 && Equals(c[1], name));

    protected List<object?[]> CallsNamed(string name) => Calls().Where(c => c.Length > 0 && Equals(c[0], name)).ToList();

    /// <summary>
    /// The invariant culture keeps the decimal point: 0.5 gives "0.5" even where the system writes
    /// a comma.
    /// </summary>
    protected static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
