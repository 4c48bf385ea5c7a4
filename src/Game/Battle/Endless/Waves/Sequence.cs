namespace APP;

/// <summary>One live wave of a sequence: one list of enemies per array, each walking its array's fixed route once.</summary>
public class Sequence
{
    public int id;
    public int waveId;
    public SequenceData? sequenceData;
    public EnemyRoute[] routeList = System.Array.Empty<EnemyRoute>();
    public List<EndlessEnemyAI>[] enemyList = System.Array.Empty<List<EndlessEnemyAI>>();

    public Sequence() { }

    public Sequence(SequenceData data, int waveId)
    {
        id = data.id;
        this.waveId = waveId;
        sequenceData = data;
        routeList = data.routeAry;
        enemyList = new List<EndlessEnemyAI>[data.arrayList.Length];
        for (int i = 0; i < enemyList.Length; i++) enemyList[i] = new List<EndlessEnemyAI>();
    }

    public void Add(int idx, EndlessEnemyAI e) => enemyList[idx].Add(e);

    /// <summary>Takes e out of list idx; true when the wave is finished (all lists empty and nothing left to release).</summary>
    public bool Remove(int idx, EndlessEnemyAI e)
    {
        if (idx < 0 || idx >= enemyList.Length) return false;
        enemyList[idx].Remove(e);
        if (enemyList[idx].Count > 0 || !SequenceCreate.CheckSequenceRefreshEnd(waveId)) return false;
        foreach (var list in enemyList)
            if (list.Count > 0) return false;
        return true;
    }

    /// <summary>Array idx's route, shifted by the slot's offset in the array's formation.</summary>
    public EnemyRoute GetRoute(int idx, int orderId)
    {
        var data = sequenceData!;
        var record = GameLogic.Instance.arrayData![data.arrayList[idx] - 1];
        var offset = orderId >= 0 && orderId < record.posAry.Length ? record.posAry[orderId] : System.Numerics.Vector3.Zero;
        return routeList[idx].Copy(offset);
    }

    /// <summary>Running, unfrozen members advance at their array's speed; at the route's end they time out.</summary>
    public virtual void Move(float t)
    {
        if (sequenceData == null) return;
        for (int i = 0; i < enemyList.Length; i++)
        {
            float spd = sequenceData.spdList[i];
            var list = enemyList[i];
            for (int k = 0; k < list.Count; k++)
            {
                var e = list[k];
                if (e.isRunning && !e.IsCannotMove()) e.Move(spd * t, false);
            }
        }
    }

    public void Delete()
    {
        foreach (var list in enemyList)
            for (int i = list.Count - 1; i >= 0; i--)
                if (i < list.Count) list[i].Delete();
    }
}
