using Engine;

namespace APP;

public static partial class EndlessLuaCallHelper
{
    /// <summary>A kill dropped a ball: it lies where the enemy (or the boss) stands, and its place goes to the server.</summary>
    public static void CreateDropItem(int itemId, string? itemUniqueId, string? enemyUniqueId)
    {
        if (!Ready("CreateDropItem")) return;
        if (itemId is < 1 or > 4) { Debug.LogError("EndlessLuaCallHelper.CreateDropItem: item " + itemId + " is not an item 1..4; refused"); return; }
        if (!BallId("CreateDropItem", itemUniqueId) || !Id("CreateDropItem", enemyUniqueId)) return;
        var e = FindEnemy(enemyUniqueId!);
        if (e == null || e.IsDestroyed) { Missing("CreateDropItem", "enemy \"" + enemyUniqueId + "\""); return; }
        EndlessItemBallCretae.Create((EndlessItemType)itemId, itemUniqueId!, e.transform.position, -1, true, false);
    }

    /// <summary>A peer got the ball: its item shows on the peer, and the ball goes back to its pool.</summary>
    public static void TakeDropItem(int uid, string? uniqueId) => Taken("TakeDropItem", uid, uniqueId, self: false);

    /// <summary>The server granted the own request: the item starts for the own player, and the ball goes back to its pool.</summary>
    public static void SelfTakeDropSuccess(int uid, string? uniqueId) => Taken("SelfTakeDropSuccess", uid, uniqueId, self: true);

    private static void Taken(string entry, int uid, string? uniqueId, bool self)
    {
        if (!Ready(entry) || !BallId(entry, uniqueId)) return;
        var ball = EndlessItemBallCretae.Find(uniqueId!);
        var player = PlayerOf(uid);
        if (ball == null) { Missing(entry, "ball \"" + uniqueId + "\""); return; }
        if (player == null) { Missing(entry, "player " + uid); return; }
        if (self != player.isSelf)
        {
            Debug.LogError("EndlessLuaCallHelper." + entry + ": player " + uid + (self ? " is not" : " is") + " the own player; refused");
            return;
        }
        var item = Item((int)ball.ballType);
        if (item != null)
        {
            if (self) item.Start(player);
            else item.OtherPlayerStart(player, -1);
        }
        EndlessItemBallCretae.Recovery(ball);
    }

    /// <summary>
    /// A card played by the own player starts its item; a peer's card only shows on the peer (it never hits,
    /// pays or freezes here).
    /// </summary>
    public static void UseCard(int uid, int type)
    {
        if (!Ready("UseCard")) return;
        var item = Item(type);
        if (item == null) { Debug.LogError("EndlessLuaCallHelper.UseCard: no item " + type + "; refused"); return; }
        var player = PlayerOf(uid);
        if (player == null) { Missing("UseCard", "player " + uid); return; }
        if (player.isSelf) item.Start(player);
        else item.OtherPlayerStart(player, -1);
    }

    /// <summary>The poison ring and the boomerangs go on hitting after the boss's pause.</summary>
    public static void AllItemResume()
    {
        if (!Ready("AllItemResume")) return;
        Item(1)?.Resume();
        Item(2)?.Resume();
    }

    /// <summary>Switches the own skill at idx (0 attack speed, 1 lock, 2 penetration, 3 superpower); its new state.</summary>
    public static bool UseEndlessSkill(int idx)
    {
        var skills = GameLogic.Instance.endlessSkillList;
        if (skills == null || idx < 0 || idx >= skills.Count || skills[idx] == null)
        {
            Debug.LogError("EndlessLuaCallHelper.UseEndlessSkill: no skill " + idx);
            return false;
        }
        return skills[idx]!.UseSkill();
    }

    public static void SetPlayerSpeedUp(int uid, bool isUse) => PeerSkill("SetPlayerSpeedUp", uid, EndlessSkillType.Speedup, isUse, "");

    public static void SetPlayerSuperpower(int uid, bool isUse) => PeerSkill("SetPlayerSuperpower", uid, EndlessSkillType.Superpower, isUse, "");

    public static void SetPlayerLock(int uid, string? uniqueId, bool isUse)
    {
        uniqueId ??= "";
        if (uniqueId.Length > 0 && !Id("SetPlayerLock", uniqueId)) return;
        PeerSkill("SetPlayerLock", uid, EndlessSkillType.Lock, isUse && uniqueId.Length > 0, uniqueId);
    }

    private static void PeerSkill(string entry, int uid, EndlessSkillType type, bool isUse, string uniqueId)
    {
        if (!Ready(entry)) return;
        var p = PlayerOf(uid);
        if (p == null) { Missing(entry, "player " + uid); return; }
        // The own player runs its skills itself.
        if (p.isSelf) return;
        p.OtherPlayerUseSkill(type, isUse, uniqueId);
    }

    // ---- lookups ----

    // The server may speak of what has just left the field: worth a line in the log, nothing more.
    private static void Missing(string entry, string what) =>
        Debug.LogWarning("EndlessLuaCallHelper." + entry + ": no " + what + " on the field; ignored");

    private static EndlessPlayerAI? PlayerOf(int uid)
    {
        var list = GameLogic.Instance.endlessPlayerList;
        if (list == null) return null;
        foreach (var p in list)
            if (p.uid == uid && !p.IsDestroyed) return p;
        return null;
    }

    private static EndlessItem? Item(int type)
    {
        var items = GameLogic.Instance.endlessItemList;
        return items != null && type >= 1 && type <= items.Count ? items[type - 1] : null;
    }

    private static bool BallId(string entry, string? id)
    {
        if (EndlessIds.IsSafe(id)) return true;
        Debug.LogError("EndlessLuaCallHelper." + entry + ": ball id " + EndlessArgs.Show(id) + " is not a safe id; refused");
        return false;
    }
}
