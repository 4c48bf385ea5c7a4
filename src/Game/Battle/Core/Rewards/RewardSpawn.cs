using System.Numerics;
using Engine;

namespace APP;

/// <summary>What the pick-up spawners share: a pooled copy under the battle's other group with its kind's component.</summary>
internal static class RewardSpawn
{
    public static T? Make<T>(string path, Vector3 at) where T : RewardAI, new()
    {
        var logic = GameLogic.Instance;
        var go = PoolManager.Get(path, at, logic.otherGroup?.transform, true);
        if (go == null) return null;
        go.transform.position = at;
        var unit = go.GetComponent<T>();
        if (unit == null)
        {
            unit = go.AddComponent<T>();
            unit.SetPoolItemName(path);
        }
        if (unit.resName.Length == 0) unit.SetPoolItemName(path);
        return unit;
    }
}
