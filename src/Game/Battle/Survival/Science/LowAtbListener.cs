/*
 * Raises a hero stat while HP is low. A matching equipment event makes Active subscribe to HP
 * changes, and from then on OnHpChange does the work by comparing HP with a threshold. isActive
 * remembers whether the bonus is in the hero's blackboard, so each crossing adds or subtracts it
 * once.
 */
using Engine;

namespace APP.Sci;

/// <summary>
/// While the hero's HP is at or below rate × its limit, a stat bonus (speed) is raised by addition; code entry
/// "listen;stat" (21;17), value "target:x:rate;x:x:addition". It follows the hero across revives.
/// </summary>
public class LowAtbListener : EquipEventSci
{
    public const string HpCode = "21";
    public const string SpdCode = "17";

    public bool isActive;
    public int dbId = -1;
    public bool isRegister;
    public string gameDefineName;
    public float addition;
    public string listenAtb;
    public float rate;
    private PersonAI? _hero;

    public LowAtbListener(string atbType, string kind, string value) : base(atbType, kind, value)
    {
        var codes = atbType.Split(';');
        listenAtb = codes[0];
        // A stat code other than 17 leaves the name empty, and Active then subscribes to nothing.
        gameDefineName = codes.Length > 1 && codes[1] == SpdCode ? GameDefine.SPD : "";
        var halves = value.Split(';');
        if (halves.Length < 2) throw new FormatException("low-HP value \"" + value + "\" needs two halves separated by \";\"");
        var first = Fields(halves[0], 3, "low-HP");
        var second = Fields(halves[1], 3, "low-HP");
        // "5:0:30;0:0:20" gives target 5, rate 0.3 and addition 0.2; the fields marked x are not
        // read.
        targetId = Int(first[0], "low-HP target");
        rate = Float(first[2], "low-HP rate") / 100f;
        addition = Float(second[2], "low-HP addition") / 100f;
    }

    /// <summary>
    /// Once registered, further props of the line are refused, so the handler is not added twice
    /// and the bonus cannot double.
    /// </summary>
    public override bool DoEvalute(int id) => !isRegister && id == targetId;

    public override void Active()
    {
        isRegister = true;
        if (gameDefineName.Length == 0 || listenAtb != HpCode) return;
        GameEvent.Add(GameDefine.EventHpChange, OnHpChange);
    }

    private void OnHpChange()
    {
        var hero = GameLogic.Instance.Player;
        if (hero == null || hero.IsDestroyed || hero.database == null) return;
        var db = hero.database;
        // A revive brings a new hero with its own blackboard and no bonus yet.
        if (!ReferenceEquals(hero, _hero))
        {
            // Keeping isActive from the former hero would subtract a bonus the new one never got.
            // The data id is dropped too, as it was looked up in the other blackboard.
            _hero = hero;
            isActive = false;
            dbId = -1;
        }
        string name = gameDefineName + "SkillIncrease";
        // With a limit of 200 and rate 0.3 the threshold is 60: HP 60 starts the bonus, HP 61 ends
        // it.
        float threshold = rate * hero.LimitHp;
        if (!isActive)
        {
            if (hero.HP > threshold) return;
            Debug.Log("lowHpStart");
            isActive = true;
            if (dbId < 0)
            {
                // The entry must exist before its id is looked up, and a value already there is
                // kept.
                if (!db.ContainsData(name)) db.SetData(name, 0f);
                dbId = db.GetDataId(name);
            }
            db.AddDataFloat(dbId, addition);
        }
        else if (hero.HP > threshold)
        {
            Debug.Log("lowHpEnd");
            isActive = false;
            db.AddDataFloat(dbId, -addition);
        }
    }
}
