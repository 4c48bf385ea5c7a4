using LuaBinding;

namespace APP;

/// <summary>
/// The spawn plan of one survival wave: normal enemies held at up to a count alive, entry by entry, and after
/// each full pass the wave's special enemies, each once.
/// </summary>
[LuaExpose("APP")]
public class SurvivalEnemyCreateData
{
    /// <summary>One enemy id of a wave with a count (the planned count, or how many are alive).</summary>
    public class EnemyData
    {
        public int id;
        public int count;

        public EnemyData(int id, int count)
        {
            this.id = id;
            this.count = count;
        }
    }

    public List<EnemyData> loopList = new();
    public List<EnemyData> aliveList = new();
    public List<int> onceList = new();
    public int loopTypeIdx;
    public int loopCountIdx;
    public int wave;

    /// <summary>The next enemy id of this wave to create, or 0 when nothing more is due now.</summary>
    public int GetCreateID()
    {
        if (loopTypeIdx >= loopList.Count)
        {
            if (onceList.Count > 0)
            {
                int once = onceList[0];
                onceList.RemoveAt(0);
                return once;
            }
            loopTypeIdx = 0;
            loopCountIdx = 0;
        }
        if (loopList.Count == 0) return 0;
        var e = loopList[loopTypeIdx];
        var a = aliveList[loopTypeIdx];
        int result = 0;
        if (a.count < e.count)
        {
            result = e.id;
            loopCountIdx++;
            a.count++;
        }
        else loopCountIdx = e.count;
        if (loopCountIdx == e.count)
        {
            loopTypeIdx++;
            loopCountIdx = 0;
        }
        return result;
    }

    /// <summary>One enemy of this id of this wave is gone; a special enemy changes nothing.</summary>
    public void DecAlive(int id)
    {
        var a = aliveList.Find(x => x.id == id);
        if (a == null) return;
        a.count = Math.Max(0, a.count - 1);
    }
}
