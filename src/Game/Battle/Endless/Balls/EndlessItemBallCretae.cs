using System.Numerics;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// Places item balls: from the start data's drop list, from the server's drop message (its settled place is
/// reported), and for the tutorial. Each ball rests on the ground and is clamped to the arena, so that one
/// dropped past the edge can still be reached.
/// </summary>
[LuaExpose("APP")]
public static class EndlessItemBallCretae
{
    public const int MaxListRows = 256;

    /// <summary>Every ball of the start data's list; a bad row is skipped with an error.</summary>
    public static int Create(LuaTable? items)
    {
        if (items == null) return 0;
        int n = items.Length, made = 0;
        if (n > MaxListRows) { Debug.LogError("EndlessItemBallCretae: " + n + " balls in the start data; none made"); return 0; }
        for (int k = 1; k <= n; k++)
        {
            using var row = items[k] as LuaTable;
            if (row == null) { Debug.LogError("EndlessItemBallCretae: ball " + k + " is not a table; skipped"); continue; }
            if (row["x"] == null) continue;
            string? fault = Check(row, out var type, out var id, out var pos, out float life);
            if (fault != null) { Debug.LogError("EndlessItemBallCretae: ball " + k + ": " + fault + "; skipped"); continue; }
            if (Create(type, id, pos, life, false, false) != null) made++;
        }
        return made;
    }

    private static string? Check(LuaTable row, out EndlessItemType type, out string id, out Vector3 pos, out float life)
    {
        type = default; id = ""; pos = default; life = -1;
        if (!EndlessArgs.Int(row["item_id"], 1, 4, out int t)) return "item_id " + EndlessArgs.Show(row["item_id"]) + " is not an item 1..4";
        type = (EndlessItemType)t;
        if (row["id"] is not string s || !EndlessIds.IsSafe(s)) return "id " + EndlessArgs.Show(row["id"]) + " is not a safe id";
        id = s;
        if (!EndlessArgs.Float(row["x"], -100, 100, out float x) || !EndlessArgs.Float(row["y"], -100, 100, out float z))
            return "position " + EndlessArgs.Show(row["x"]) + ", " + EndlessArgs.Show(row["y"]);
        pos = new Vector3(x, 0, z);
        if (!EndlessArgs.Float(row["time"] ?? -1.0, -1e6f, 1e6f, out life)) return "time " + EndlessArgs.Show(row["time"]);
        return null;
    }

    /// <summary>One ball; a ball of an id already on the field is not made twice.</summary>
    public static EndlessItemBallAI? Create(EndlessItemType type, string uniqueId, Vector3 pos, float time, bool needSend, bool guide)
    {
        var logic = GameLogic.Instance;
        if (type is < EndlessItemType.poison or > EndlessItemType.treat) { Debug.LogError("EndlessItemBallCretae: no ball of item " + (int)type); return null; }
        if (!EndlessIds.IsSafe(uniqueId)) { Debug.LogError("EndlessItemBallCretae: ball id " + EndlessArgs.Show(uniqueId) + " is not a safe id"); return null; }
        if (Find(uniqueId) != null) { Debug.LogWarning("EndlessItemBallCretae: ball \"" + uniqueId + "\" is already on the field"); return null; }
        var half = ArrayCreate.navMeshSizeHalf;
        var at = new Vector3(Math.Clamp(pos.X, -half.X, half.X), 0, Math.Clamp(pos.Z, -half.Z, half.Z));
        string path = EndlessItemBallAI.ResPath + (int)type;
        var ball = RewardSpawn.Make<EndlessItemBallAI>(path, at);
        if (ball == null) return null;
        float r = (ball.GetComponent<SphereCollider>()?.radius ?? 0.5f) * ball.transform.localScale.Y;
        ball.transform.position = new Vector3(at.X, r, at.Z);
        if (needSend && !GameGuide.isGuide) EndlessCallLuaHelper.SendDropItemPos(uniqueId, at);
        ball.InitReward(type, uniqueId, time, guide);
        (logic.rewardList ??= new()).Add(ball);
        return ball;
    }

    /// <summary>A tutorial ball at an enemy's death place, never right under the own player.</summary>
    public static EndlessItemBallAI? CreateGuide(EndlessItemType type, string uniqueId, Vector3 pos)
    {
        if (GameLogic.Instance.endlessPlayer is { IsDestroyed: false } self)
        {
            var p = self.transform.position;
            p.Y = 0;
            var q = new Vector3(pos.X, 0, pos.Z);
            if ((p - q).LengthSquared() < 1)
                pos = p.LengthSquared() < 1 ? new Vector3(2, 0, 0) : p - Vector3.Normalize(p);
        }
        return Create(type, uniqueId, pos, 20, false, true);
    }

    public static EndlessItemBallAI? Find(string uniqueId)
    {
        var list = GameLogic.Instance.rewardList;
        if (list == null) return null;
        foreach (var r in list)
            if (r is EndlessItemBallAI b && b.uniqueId == uniqueId) return b;
        return null;
    }

    /// <summary>Off the field and back to its pool.</summary>
    public static void Recovery(EndlessItemBallAI ball)
    {
        ball.isRunning = false;
        PoolManager.Recovery(ball.resName.Length > 0 ? ball.resName : EndlessItemBallAI.ResPath + (int)ball.ballType, ball);
        GameLogic.Instance.rewardList?.Remove(ball);
    }
}
