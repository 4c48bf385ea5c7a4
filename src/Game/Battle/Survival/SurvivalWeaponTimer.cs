/*
 * Runs the hero's weapons once per tick. CheckMinDistance scans the enemies and stores the nearest
 * one's squared distance, direction and the hero's position in static fields; SeekEnemy and the
 * weapons read those, so the scan has to come first. Then each slot is evaluated and triggered in
 * order.
 */
using System.Numerics;
using Engine;

namespace APP;

/// <summary>
/// Fires the survival hero's weapons: every tick it finds the nearest enemy and publishes it for the weapons,
/// runs the slow-down aura, turns the hero to a seeking weapon's target, and lets each ready weapon fire in slot order.
/// </summary>
public class SurvivalWeaponTimer : IPausableTimerBehaviour
{
    /// <summary>
    /// Squared distance to the nearest enemy, or -1 for none; compare it with squared ranges only.
    /// An enemy 3 and 4 units off on two axes gives 25.
    /// </summary>
    public static float min = -1;
    public static Vector3 DV;
    public static EnemyAI? enemy;
    public static Vector3 PlayerPos;
    /// <summary>
    /// Compared with squared distances, so it has to hold a squared range.
    /// </summary>
    public static float maxAtkRange;
    private static bool hasDecelerate;
    private static float decelerate;

    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    public int useSeekEnemyDataId;
    public int seekEnemyAngleDataId;
    /// <summary>
    /// The database the two ids were looked up in; a different one on the hero makes TimerUpdate
    /// look them up again.
    /// </summary>
    private Database? _heroDb;

    public SurvivalWeaponTimer()
    {
        decelerate = 0;
        hasDecelerate = false;
        Reset();
    }

    /// <summary>A new battle measures its ranges afresh; called before the start weapon is equipped.</summary>
    public static void InitRange()
    {
        maxAtkRange = 0;
        min = -1;
        enemy = null;
        DV = Vector3.Zero;
    }

    /// <summary>
    /// Call it after the timer is constructed, since the constructor switches the aura off.
    /// </summary>
    public static void SetDecelerate(float v)
    {
        hasDecelerate = true;
        decelerate = v;
    }

    public void Reset()
    {
        _heroDb = GameLogic.Instance.Player?.database;
        if (_heroDb == null) return;
        useSeekEnemyDataId = _heroDb.GetDataId(GameDefine.IsUseSurvivalSeekEnemy);
        seekEnemyAngleDataId = _heroDb.GetDataId(GameDefine.SurvivalSeekEnemyAngle);
    }

    public void TimerUpdate()
    {
        var hero = GameLogic.Instance.Player;
        if (hero == null || hero.IsDestroyed) return;
        if (!ReferenceEquals(hero.database, _heroDb)) Reset();
        CheckMinDistance(hero);
        if (min >= 0) SeekEnemy(hero);
        foreach (var w in SurvivalEquipManager.weaponList)
        {
            // The first empty slot ends the walk, so weapons must fill the list from the front.
            if (w == null) break;
            if (w.DoEvaluate()) w.Trigger();
        }
    }

    public void CheckMinDistance(PersonAI hero)
    {
        min = -1;
        enemy = null;
        PlayerPos = hero.transform.position;
        Vector3 best = default;
        var list = GameLogic.Instance.enemyList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not EnemyAI e) continue;
            var d = e.transform.position - PlayerPos;
            float sq = d.LengthSquared();
            if (hasDecelerate)
            {
                // Only an enemy with no slow-down takes the aura's, and only one carrying exactly
                // that value is freed on leaving, so a different slow-down is left alone.
                if (sq <= maxAtkRange && e.Decelerate == 0) e.Decelerate = decelerate;
                else if (sq > maxAtkRange && e.Decelerate == decelerate) e.Decelerate = 0;
            }
            if (min == -1 || sq < min)
            {
                min = sq;
                best = d;
                enemy = e;
            }
        }
        if (min != -1)
        {
            // The nearest enemy is chosen with height included, but the direction is flat; one
            // straight above gives a zero vector instead of a division by zero.
            best.Y = 0;
            float len = best.Length();
            DV = len > 0.00001f ? best / len : Vector3.Zero;
        }
    }

    public void SeekEnemy(PersonAI hero)
    {
        bool seek = false;
        foreach (var w in SurvivalEquipManager.weaponList)
        {
            if (w == null) break;
            if (w.CheckSeekEnemy() && min <= w.atkRangeSqr) { seek = true; break; }
        }
        var db = hero.database!;
        bool before = db.GetData<bool>(useSeekEnemyDataId);
        // Written only on a change (and the flag as a shared box): this runs every tick.
        if (seek != before) db.SetData<object>(useSeekEnemyDataId, seek ? BoxedTrue : BoxedFalse);
        if (!seek) return;
        // Zero degrees is +Z: DV (0,0,1) gives 90 - 90 = 0, and DV (1,0,0) gives -90, which the
        // negation below turns into a yaw of 90.
        float angle = MathF.Atan2(DV.Z, DV.X) * 57.29578f - 90f;
        if (db.GetData<float>(seekEnemyAngleDataId) != angle || !before) db.SetData(seekEnemyAngleDataId, angle);
        // The body is turned directly only on the tick seeking starts; later ticks just publish
        // the angle.
        if (!before) hero.transform.localEulerAngles = new Vector3(0, -angle, 0);
    }

    public void Pause()
    {
        foreach (var w in SurvivalEquipManager.weaponList) w?.Pause();
    }

    public void Resume()
    {
        foreach (var w in SurvivalEquipManager.weaponList) w?.Resume();
    }

    /// <summary>
    /// Also clears the aura and the hero's position, which InitRange leaves alone.
    /// </summary>
    internal static void ResetStatics()
    {
        InitRange();
        hasDecelerate = false;
        decelerate = 0;
        PlayerPos = Vector3.Zero;
    }
}
