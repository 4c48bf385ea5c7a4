/*
 * Reads an enemy's config row once, loads its model and makes units from it. New clones the model,
 * attaches the class that KindOf chooses, places the agent and initialises the AI; Reset moves an
 * existing unit to a new point and restarts it. A missing row or model is logged and leaves a pool
 * whose New returns null.
 */
using System.Numerics;
using Engine;

namespace APP;

/// <summary>The units of one enemy id: its model, the kind its config gives, new units and reused ones.</summary>
public class EnemyPool : PersonPool<EnemyAI>
{
    public int id;
    public Template? res;
    public string aiType = "";
    public int type;

    public EnemyPool(int id)
    {
        this.id = id;
        using var row = GameDefine.GetConfigTable(GameDefine.defineGame, "enemy", id);
        string model = row?.Get("model") as string ?? "";
        // The cell may hold text or a number; a number is cut to a whole one, so 3.0 becomes "3",
        // the form KindOf compares with.
        aiType = row?.Get("ai") switch { string s => s, double d => ((int)d).ToString(System.Globalization.CultureInfo.InvariantCulture), _ => "" };
        type = row?.Get("type") is double t && double.IsFinite(t) ? (int)t : 0;
        if (row == null) Debug.LogError("EnemyPool: no enemy row " + id);
        res = model.Length > 0 && !model.Contains("..") ? Resources.Load(GameDefine.EnemyResPath + model) : null;
        if (res == null) Debug.LogError("EnemyPool: no enemy model \"" + model + "\" for enemy " + id);
        diam = rad = AgentRadius(res);
    }

    private static float AgentRadius(Template? res)
    {
        if (res == null) return 0.5f;
        // The radius is read from a throwaway instance, which the finally block destroys even if
        // the lookup throws.
        var probe = res.Instantiate();
        try
        {
            return probe.GetComponent<NavMeshAgent>()?.radius ?? 0.5f;
        }
        finally
        {
            GameObject.DestroyImmediate(probe);
        }
    }

    /// <summary>The kind a new unit of this id becomes.</summary>
    public static Type KindOf(int id, string aiType, int type) =>
        aiType == "3" ? typeof(EnemyExploderAI)
        : type == 2 ? typeof(EnemyBossAI)
        : id is 12 or 13 or 14 or 20 ? typeof(EnemyRemoteAI)
        : id == 32 ? typeof(EnemyBoxAI)
        : typeof(EnemyMeleeAI);

    public override EnemyAI? New(Vector3 pos)
    {
        if (res == null) return null;
        var logic = GameLogic.Instance;
        var go = Engine.Object.Instantiate(res, logic.enemyGroup?.transform);
        if (go == null) return null;
        go.transform.position = pos;
        // KindOf tests the ai text before the type, so ai "3" with type 2 gives an exploder and
        // not a boss.
        var unit = (EnemyAI)go.AddComponent(KindOf(id, aiType, type))!;
        unit.navMeshAgent = go.GetComponent<NavMeshAgent>();
        // Agent and position are settled before AIInit, so the AI is built with its agent known
        // and at its birth point.
        unit.navMeshAgent?.Warp(pos);
        try
        {
            unit.AIInit(id);
        }
        catch (Exception e)
        {
            // A unit that fails to build is taken down with its UI and object, and the caller gets
            // null, which it must be ready for.
            Debug.LogError("EnemyPool: enemy " + id + " could not be built (" + e.Message + "); left out");
            unit.isRunning = false;
            unit.DestroyUI();
            GameObject.Destroy(go);
            return null;
        }
        return unit;
    }

    public override EnemyAI Reset(EnemyAI unit, Vector3 pos)
    {
        unit.transform.position = pos;
        unit.navMeshAgent?.Warp(pos);
        unit.ResetAI();
        return unit;
    }
}
