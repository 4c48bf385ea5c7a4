/*
 * Turns the boss's configured skill ids into a selector of ready-built actions. SwitchSkill gets
 * the ids as text from ConfigText, loads the row for each, and builds the matching action around
 * its own CheckCD. An id that is not a number or has no row is logged and skipped, so one bad
 * entry does not cost the boss its other skills.
 */
using System.Globalization;
using BT;
using Engine;

namespace APP;

/// <summary>Builds a boss's skill branch from its "skillId" list: one action per id on its own cooldown, tried in list order.</summary>
public static class BossSkill
{
    public static BTNode SwitchSkill(EnemyBossAI boss)
    {
        string ids = ConfigText(boss);
        // Without a tracked target the whole branch is closed, whichever cooldowns are ready.
        var node = new BTPrioritySelector(new BTPreconditionNull(GameDefine.TrackTarget, NullFunction.NotNull));
        // Blanks and empty entries are dropped: "13, 14," gives 13 and 14.
        foreach (var part in ids.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            {
                Debug.LogError("BossSkill: boss " + boss.personId + " lists skill \"" + part + "\", which is not a number; left out");
                continue;
            }
            // The row is disposed at the end of each pass, so a skill has to copy its values in
            // its constructor, as they do through BossSkillRow, and must not keep the table.
            using var row = GameDefine.GetConfigTable(GameDefine.defineGame, "skill", id);
            if (row == null)
            {
                Debug.LogError("BossSkill: boss " + boss.personId + " lists skill " + id + ", which has no row; left out");
                continue;
            }
            var r = new BossSkillRow(row, id);
            var cd = new CheckCD(r.CD, "");
            boss.checkSkillCD = cd;
            float spd = boss.ConfigFloat(GameDefine.SPD);
            // An id that has a row but no case here yields null and adds no action.
            BTNode? action = id switch
            {
                BossSkillType.collision => new BossCollisionSkill(boss.gameObject, cd, GameDefine.TrackTarget, boss.ID, spd, row, id),
                BossSkillType.laser => new BossLaserSkill(boss.gameObject, cd, GameDefine.TrackTarget, boss.ID, row, id),
                BossSkillType.rotate => new BossRotateSkill(boss.gameObject, cd, GameDefine.TrackTarget, spd, boss.ID, row, id),
                BossSkillType.flameout => new BossFlameoutSkill(boss.gameObject, cd, GameDefine.TrackTarget, boss.ID, row, id),
                BossSkillType.summon => Summon(boss, cd, row, id),
                _ => null,
            };
            if (action != null) node.AddChild(action);
        }
        return node;
    }

    // Minions come from the battle's own list: an id the gate's "staff" does not hold would be loaded mid-fight.
    private static BTNode? Summon(EnemyBossAI boss, CheckCD cd, LuaBinding.LuaTable row, int id)
    {
        // Built before the check, because the summoned id is read from the row by the constructor.
        var s = new BossSummonSkill(boss.gameObject, cd, row, id);
        if (GameLogic.Instance.gameMode == 1 && !EnemyManager.IsRegistered(s.SummonId))
        {
            Debug.LogError("BossSkill: boss " + boss.personId + " summons enemy " + s.SummonId + ", which the gate's \"staff\" does not list; the summon is left out");
            return null;
        }
        return s;
    }

    private static string ConfigText(EnemyBossAI boss)
    {
        // A single id may arrive as a number: 13.0 becomes "13". Anything else becomes "0", which
        // matches no case in SwitchSkill and so adds no skill.
        object? v = boss.GetSelfAtb<object>("skillId");
        return v switch
        {
            string s => s,
            double d => ((int)d).ToString(CultureInfo.InvariantCulture),
            _ => "0",
        };
    }
}
