/*
 * Carries the server's decisions on formations, enemy HP, freezing and the clock from Lua into the
 * battle objects held by GameLogic, and holds the guards and lookups the other entries share.
 * Ready checks that an endless battle exists, Id checks an enemy id, and FindEnemy turns that id
 * into a unit. HP entries write the unit first and then call back through EndlessCallLuaHelper to
 * show the reward. Clock entries hand over to EndlessTiming, which owns the time rules.
 */
using System.Numerics;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// The entry points the scripts call with the game server's decisions. Every argument is checked first;
/// a call with a bad argument is refused whole, with an error naming the entry and the value, and nothing
/// changes. A target that cannot be found makes the call do nothing.
/// </summary>
[LuaExpose("APP")]
public static partial class EndlessLuaCallHelper
{
    /// <summary>
    /// The most ids one SetEnemyFrozen call may carry; exactly 500 is still accepted.
    /// </summary>
    public const int MaxFrozenIds = 500;

    public static void CreateArray(LuaTable? data, int userid)
    {
        if (!Ready("CreateArray")) return;
        if (data == null) { Debug.LogError("EndlessLuaCallHelper.CreateArray: no formation list"); return; }
        ArrayCreate.CreateWithTable(data, userid);
    }

    public static void SetEnemyHp(int isSelf, string? uniqueId, int hp, int winEnergy, int boss_mini)
    {
        if (!Ready("SetEnemyHp") || !Id("SetEnemyHp", uniqueId)) return;
        // The boss goes first because its HP has its own path, SetBossHp, which shows no reward
        // here. A destroyed boss falls through, and boss: false then keeps FindEnemy from
        // returning it.
        if (GameLogic.Instance.endlessBoss is { IsDestroyed: false } boss && boss.uniqueId == uniqueId) { SetBossHp(boss, hp); return; }
        var e = FindEnemy(uniqueId!, out var array, boss: false);
        if (e == null) return;
        // Compared before HP is overwritten; only a drop shows the hit material, not a heal or a
        // repeated value.
        if (hp < e.HP) e.ChangeHitMat(true);
        e.HP = hp;
        // A reward needs both a kill and energy won: hp 0 with winEnergy 5 shows one, hp 0 with
        // winEnergy 0 or hp 3 with winEnergy 5 does not.
        if (hp != 0 || winEnergy < 1) return;
        // For an enemy found in a wave array is null, so it takes the ordinary reward.
        if (array != null && array.isSpecial)
            EndlessCallLuaHelper.ShowSpecialExploredReward(isSelf, e.personId, e.transform.position, winEnergy, e.mul, 1, 0);
        else
            EndlessCallLuaHelper.ShowExploredReward(isSelf, e.personId, e.transform.position, winEnergy, 0, e.mul);
    }

    public static void SetSpecialEnemyHp(int isSelf, string? uniqueId, int havebox)
    {
        if (!Ready("SetSpecialEnemyHp") || !Id("SetSpecialEnemyHp", uniqueId)) return;
        foreach (var a in GameLogic.Instance.arrayList ?? new())
        {
            // Only special formations are searched; the same id in an ordinary formation or a wave
            // is left untouched.
            if (!a.isSpecial) continue;
            foreach (var e in a.enemyList)
            {
                if (e.uniqueId != uniqueId) continue;
                // Must run before HP becomes 0, or the test could never see a living enemy.
                if (e.HP > 0) e.ChangeHitMat(true);
                e.HP = 0;
                EndlessCallLuaHelper.ShowSpecialExploredReward(isSelf, e.personId, e.transform.position, 0, e.mul, 2, havebox);
                return;
            }
        }
    }

    public static void SetEnemyFrozen(LuaTable? enemies, int duration)
    {
        if (!Ready("SetEnemyFrozen")) return;
        if (enemies == null) { Debug.LogError("EndlessLuaCallHelper.SetEnemyFrozen: no id list"); return; }
        if (duration < 0 || duration > 600) { Debug.LogError("EndlessLuaCallHelper.SetEnemyFrozen: duration " + duration + " outside 0..600"); return; }
        int n = enemies.Length;
        // Tested before the array is allocated, so the script's list length cannot force a large
        // allocation.
        if (n > MaxFrozenIds) { Debug.LogError("EndlessLuaCallHelper.SetEnemyFrozen: " + n + " ids, more than " + MaxFrozenIds); return; }
        var ids = new string[n];
        // Lua lists count from 1, hence k - 1 for the array. All ids are checked in this pass
        // before any enemy is frozen, so one bad entry among ten freezes none.
        for (int k = 1; k <= n; k++)
        {
            if (enemies[k] is not string id || !EndlessIds.IsSafe(id))
            {
                Debug.LogError("EndlessLuaCallHelper.SetEnemyFrozen: entry " + k + " " + EndlessArgs.Show(enemies[k]) + " is not a safe id");
                return;
            }
            ids[k - 1] = id;
        }
        // Ids that match no enemy are skipped, and the boss is never frozen from here.
        foreach (var id in ids) FindEnemy(id, out _, boss: false)?.Frozen(duration);
    }

    public static void SyncFrame(long frame)
    {
        if (!Ready("SyncFrame")) return;
        // A refused frame is logged by EndlessTiming itself, so its false result needs no
        // handling.
        EndlessTiming.SyncFrame(frame);
    }

    public static void ClearPlayerTime()
    {
        // The tutorial flag is cleared even when there is no own player and the clock stays.
        GameGuide.isGuide = false;
        if (GameLogic.Instance.endlessPlayer == null) return;
        // Stored deadlines move back with the clock: at time 30 a skill ending at 42 ends at 12
        // after the reset to 0, still 12 s away.
        EndlessTiming.ClearTime();
    }

    public static void ChangeParticleSwitch(string? type, bool value)
    {
        if (type == null) { Debug.LogError("EndlessLuaCallHelper.ChangeParticleSwitch: no switch name"); return; }
        ParticleController.Instance.ChangeSwitch(type, value);
    }

    /// <summary>The screen point of pos (pixels, origin bottom left), clamped to the screen; z is the depth.</summary>
    public static Vector3 GetPosCameraPos(Vector3 pos)
    {
        var cam = GameLogic.Instance.gameCamera;
        if (cam == null || !float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z)) return Vector3.Zero;
        var p = cam.WorldToScreenPoint(pos);
        // Only x and y are clamped: on a screen 1080 wide, x 1300 becomes 1080 and -20 becomes 0.
        return new Vector3(Math.Clamp(p.X, 0, Screen.width), Math.Clamp(p.Y, 0, Screen.height), p.Z);
    }

    // ---- lookups ----

    /// <summary>The enemy with that id: the boss, then the formations in order, then the waves.</summary>
    public static EndlessEnemyAI? FindEnemy(string uniqueId) => FindEnemy(uniqueId, out _);

    /// <summary>
    /// Returns the first match. The out array is set only for an enemy of a formation; it is null
    /// for the boss, a wave enemy or no match.
    /// </summary>
    internal static EndlessEnemyAI? FindEnemy(string uniqueId, out Endless.Array? array, bool boss = true)
    {
        array = null;
        var logic = GameLogic.Instance;
        if (boss && logic.endlessBoss is { } b && b.uniqueId == uniqueId) return b;
        if (logic.arrayList != null)
            foreach (var a in logic.arrayList)
                foreach (var e in a.enemyList)
                    if (e.uniqueId == uniqueId) { array = a; return e; }
        if (logic.sequenceList != null)
            foreach (var s in logic.sequenceList)
                foreach (var list in s.enemyList)
                    foreach (var e in list)
                        if (e.uniqueId == uniqueId) return e;
        return null;
    }

    private static bool Ready(string entry)
    {
        // Both parts are needed: the mode alone does not prove that the formation list exists yet,
        // and entries behind this guard work on it.
        if (GameLogic.Instance.gameMode == 3 && GameLogic.Instance.arrayList != null) return true;
        Debug.LogError("EndlessLuaCallHelper." + entry + ": no endless battle; refused");
        return false;
    }

    private static bool Id(string entry, string? id)
    {
        if (EndlessIds.IsSafe(id)) return true;
        Debug.LogError("EndlessLuaCallHelper." + entry + ": enemy id " + EndlessArgs.Show(id) + " is not a safe id; refused");
        return false;
    }
}
