/*
 * Builds Lua source text from game values and runs it. A method first handles guide mode where it
 * matters, then checks its values, joins them into a chunk that starts with the Socket or Dispatch
 * prefix or names a script helper, and passes it to Run. Values that fail go to Refused instead.
 * Both outcomes of a failure are only logged and the methods return nothing, so callers cannot
 * tell whether a message went out.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// The one writer of the endless mode's chunks: messages to the game server through the scripts' socket
/// object, UI notices through the message centre, and calls into the scripts' helpers. Text values go
/// through the Lua literal writer, numbers are written invariantly, and a non-finite number or an id that
/// is not a safe id refuses the message whole. A chunk that fails is logged with its message name.
/// </summary>
public static partial class EndlessCallLuaHelper
{
    /// <summary>
    /// Ends in the colon of a Lua method call, so the method name must follow directly.
    /// </summary>
    private const string Socket = "_G.ultimate_socket:";
    /// <summary>
    /// Leaves its bracket open; each chunk built on it has to close it.
    /// </summary>
    private const string Dispatch = "_G.ui_mgr.msg_center:dispatch(";

    // ---- messages to the game server ----

    public static void SendSelfSyncMsg()
    {
        if (GameGuide.isGuide) return;
        var self = GameLogic.Instance.endlessPlayer;
        if (self == null || self.IsDestroyed) return;
        // Brings syncData up to date first, because the record sent is written from it.
        self.RefreshNetData();
        SendSyncRecord(self.syncData);
    }

    /// <summary>The record part of <see cref="SendSelfSyncMsg"/>.</summary>
    public static void SendSyncRecord(SelfSyncData data)
    {
        var text = data.ToLuaStr();
        // ToLuaStr gives null when it cannot write the record; nothing is sent then, not even the
        // good fields.
        if (text == null) { Refused("gcs_endless_sync", "a non-finite number in the sync record"); return; }
        Run("gcs_endless_sync", Socket + "send_lua('gcs_endless_sync', {data = " + text + "})");
    }

    public static void SendUseSpeedupSkill(int isUse)
    {
        if (GameGuide.isGuide) return;
        Run("gcs_endless_speedup", Socket + "send('gcs_endless_speedup', {is_use = " + Int(isUse) + "})");
    }

    public static void SendUseLockSkill(string uniqueId)
    {
        if (GameGuide.isGuide) return;
        // An empty id is let through on purpose of the length test and goes out as an empty Lua
        // string; only a non-empty id has to be safe.
        if (uniqueId.Length > 0 && !EndlessIds.IsSafe(uniqueId)) { Refused("gcs_endless_lock", "enemy id " + Show(uniqueId)); return; }
        Run("gcs_endless_lock", Socket + "send('gcs_endless_lock', {enemy_id = " + LuaLiteral.String(uniqueId) + "})");
    }

    /// <summary>
    /// Goes out through the socket's send_lua, whereas the poison and dart lists use send.
    /// </summary>
    public static void SendUseFreezeSkill(IReadOnlyList<string> enemies)
    {
        if (GameGuide.isGuide) return;
        SendIds("gcs_endless_freeze", "send_lua", enemies);
    }

    public static void SendUseSuperpowerSkill(int isUse)
    {
        if (GameGuide.isGuide) return;
        Run("gcs_endless_turbo", Socket + "send('gcs_endless_turbo', {turbo = " + Int(isUse) + "})");
    }

    /// <summary>
    /// The field is flat for the server: world Z is sent as y and the height is left out. A ball at
    /// (1.5, 0, -2) goes out as x = 1.5, y = -2.
    /// </summary>
    public static void SendDropItemPos(string uniqueId, Vector3 pos)
    {
        if (!EndlessIds.IsSafe(uniqueId)) { Refused("gcs_endless_item_pos", "ball id " + Show(uniqueId)); return; }
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Z)) { Refused("gcs_endless_item_pos", "a non-finite position"); return; }
        Run("gcs_endless_item_pos", Socket + "send('gcs_endless_item_pos', {id = " + LuaLiteral.String(uniqueId) + ", x = " + Num(pos.X) + ", y = " + Num(pos.Z) + "})");
    }

    public static void SendTakeDropItem(string uniqueId)
    {
        // The guide has no server to answer, so the pickup is raised as a local event, before the
        // id is even checked.
        if (GameGuide.isGuide) { GameEvent.Trigger(GameDefine.EventDropItemGet); return; }
        if (!EndlessIds.IsSafe(uniqueId)) { Refused("gcs_endless_take_item", "ball id " + Show(uniqueId)); return; }
        Run("gcs_endless_take_item", Socket + "send('gcs_endless_take_item', {id = " + LuaLiteral.String(uniqueId) + "})");
    }

    public static void SendPoisonAttack(IReadOnlyList<string> enemies) => SendIds("gcs_endless_poison", "send", enemies);

    public static void SendDartAttack(IReadOnlyList<string> enemies) => SendIds("gcs_endless_dart", "send", enemies);

    /// <summary>
    /// Shared by the messages that carry a list of enemies. One unsafe id stops the whole list,
    /// while an empty list is still sent as {}.
    /// </summary>
    private static void SendIds(string message, string how, IReadOnlyList<string> enemies)
    {
        var list = ListToLuaArray(enemies);
        if (list == null) { Refused(message, "an enemy id that is not a safe id"); return; }
        Run(message, Socket + how + "('" + message + "', {enemy_ids = " + list + "})");
    }

    // ---- UI notices and script helpers ----

    public static void RecordBulletHitEnemy(string uniqueId)
    {
        if (!EndlessIds.IsSafe(uniqueId)) { Refused("record_shoot", "enemy id " + Show(uniqueId)); return; }
        Run("record_shoot", Dispatch + "'record_shoot', " + LuaLiteral.String(uniqueId) + ")");
    }

    public static void SendBulletHitEnemy() => Run("send_shoot", Dispatch + "'send_shoot', nil)");

    public static void SendCloseAutoFire() => Run("refresh_auto_fire", Dispatch + "'refresh_auto_fire', nil)");

    /// <summary>
    /// A cooldown of zero or below is written as 0, so -0.3 never reaches the UI; NaN and infinity
    /// are refused first.
    /// </summary>
    public static void RefreshSkillCD(int id, int isEnd, float cd)
    {
        if (!float.IsFinite(cd)) { Refused("refresh_skill_cd", "cooldown " + cd); return; }
        Run("refresh_skill_cd", Dispatch + "'refresh_skill_cd', {id = " + Int(id) + ", is_end = " + Int(isEnd) + ", cd = " + (cd > 0 ? Num(cd) : "0") + "})");
    }

    /// <summary>
    /// isSelf is written as a comparison, such as "1 == 1", so the script receives a boolean. mul
    /// is divided as an integer before it is sent: 250 becomes 2 and 99 becomes 0. ani_mul goes out
    /// undivided.
    /// </summary>
    public static void ShowExploredReward(int isSelf, int id, Vector3 pos, int mul, int boss_mini, int ani_mul)
    {
        if (!Finite(pos)) { Refused("show_explored_reward", "a non-finite position"); return; }
        Run("show_explored_reward", Dispatch + "'show_explored_reward', {isSelf = " + Int(isSelf) + " == 1, id = " + Int(id) + ", pos = " + Vec(pos)
            + ", mul = " + Int(mul / 100) + ", boss_mini = " + Int(boss_mini) + ", ani_mul = " + Int(ani_mul) + "})");
    }

    /// <summary>
    /// Unlike ShowExploredReward, this passes mul on undivided and calls the save proxy directly
    /// instead of dispatching a notice.
    /// </summary>
    public static void ShowSpecialExploredReward(int isSelf, int id, Vector3 pos, int mul, int ani_mul, int type, int havebox)
    {
        if (!Finite(pos)) { Refused("show_special_window", "a non-finite position"); return; }
        Run("show_special_window", "_G.endless_save_proxy:show_special_window({isSelf = " + Int(isSelf) + " == 1, id = " + Int(id) + ", pos = " + Vec(pos)
            + ", mul = " + Int(mul) + ", ani_mul = " + Int(ani_mul) + ", type = " + Int(type) + ", box=" + Int(havebox) + "})");
    }

    /// <summary>
    /// Takes a double and writes up to 15 significant digits, so large energy totals keep their
    /// units.
    /// </summary>
    public static void RefreshEnergy(double energy)
    {
        if (!double.IsFinite(energy)) { Refused("set_energy", "energy " + energy); return; }
        Run("set_energy", "_G.eco_proxy:set_energy(" + Num(energy) + ")");
    }

    /// <summary>
    /// In the guide a boss death moves the tutorial on instead of notifying the UI.
    /// </summary>
    public static void SendBossDead()
    {
        if (GameGuide.isGuide) { GameCallLua.GuideHelperDoNext(3); return; }
        Run("endless_boss_death", Dispatch + "'endless_boss_death', nil)");
    }

    public static void GuideHelperDropItem(Vector3 pos)
    {
        if (!Finite(pos)) { Refused("show_drop_guide", "a non-finite position"); return; }
        Run("show_drop_guide", "_G.guide_helper:show_drop_guide(" + Vec(pos) + ")");
    }

    public static void GuideHelperHideArrow() => Run("clear_hollow_and_arrow", "_G.guide_helper:clear_hollow_and_arrow()");

    public static void GuideHelperEndGuide() => Run("next_guide_without_show", "_G.guide_helper:next_guide_without_show()");

    /// <summary>
    /// Goes through Lua with a fixed row rather than one from the server. The row has the fields
    /// that EndlessArgs.EnemyRow reads except uid, which that reader takes as 0 when missing.
    /// </summary>
    public static void CreateBoss() =>
        Run("CreateBoss", "_G.APP.EndlessLuaCallHelper.CreateBoss({eid=28,id='28_1_0',hp=10,max_hp=10,frozen_sec=0,mul=0,frozen=0})");

    /// <summary>"{" + each id as a Lua string, "," between, "}"; none when an id is not a safe id.</summary>
    public static string? ListToLuaArray(IReadOnlyList<string> ids)
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i < ids.Count; i++)
        {
            // Gives up at the first unsafe id; callers must treat null as a refusal, not as an
            // empty list.
            if (!EndlessIds.IsSafe(ids[i])) return null;
            if (i > 0) sb.Append(',');
            sb.Append(LuaLiteral.String(ids[i]));
        }
        return sb.Append('}').ToString();
    }

    // ---- writing ----

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// The invariant culture matters here: a decimal comma would split one Lua argument into two.
    /// Seven digits suit a float, and large values come out in exponent form, such as 1.234568E+07,
    /// which Lua reads as a number.
    /// </summary>
    internal static string Num(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
    internal static string Num(double v) => v.ToString("G15", CultureInfo.InvariantCulture);
    private static string Vec(Vector3 p) => "Vector3.New(" + Num(p.X) + ", " + Num(p.Y) + ", " + Num(p.Z) + ")";
    /// <summary>
    /// Needed before Vec, since NaN or infinity would be written as a word and not as a Lua number.
    /// </summary>
    private static bool Finite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
    /// <summary>
    /// Cuts long ids to 80 characters for the log; messages never carry the shortened text.
    /// </summary>
    private static string Show(string s) => LuaLiteral.String(s.Length > 80 ? s[..80] + "..." : s);

    private static void Refused(string message, string why) =>
        Debug.LogError("EndlessCallLuaHelper: '" + message + "' not sent: " + why);

    /// <summary>
    /// The message name only labels the log entry; the chunk alone decides what runs. An error
    /// reported by TryRun ends here and is not passed to the caller.
    /// </summary>
    private static void Run(string message, string chunk)
    {
        if (!GameCallLua.TryRun(chunk, out var error))
            Debug.LogError("EndlessCallLuaHelper: '" + message + "' failed: " + error);
    }
}
