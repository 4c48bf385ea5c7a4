using System.Globalization;

namespace APP;

public enum ATKType { Scissors = 1, Rock = 2, Paper = 3 }

/// <summary>
/// A unit's attack, read from its blackboard at the moment of use, so skills and star-ups change the next hit
/// without rebuilding the attack.
/// </summary>
public class AttackData
{
    public const string IncreaseSuffix = "SkillIncrease";

    private readonly string _atkDataName;
    private readonly int _atkDataId;
    private readonly string _atkIncreaseDataName;
    private readonly string _atkTypeDataName;
    private readonly int _atkTypeDataId;
    private readonly string _starLvDataName;
    private readonly int _starLvDataId;
    private readonly PersonAI _ai;

    public AttackData(PersonAI ai, string atkDataName, string atkTypeDataName, string starLvDataName)
    {
        _ai = ai;
        var db = ai.database!;
        _atkDataName = atkDataName;
        _atkDataId = db.GetDataId(atkDataName);
        _atkIncreaseDataName = atkDataName + IncreaseSuffix;
        _atkTypeDataName = atkTypeDataName;
        _atkTypeDataId = db.GetDataId(atkTypeDataName);
        _starLvDataName = starLvDataName ?? "";
        _starLvDataId = _starLvDataName.Length == 0 ? -1 : db.GetDataId(_starLvDataName);
    }

    public int ATK => _ai.database!.GetData<int>(_atkDataId);

    public float Increase
    {
        get
        {
            var db = _ai.database!;
            return db.ContainsData(_atkIncreaseDataName) ? db.GetData<float>(_atkIncreaseDataName) : 0f;
        }
    }

    public ATKType AtkType => _ai.database!.GetData<ATKType>(_atkTypeDataId);

    public int StarLv => _ai.database!.GetData<int>(_starLvDataId);

    public float Dmg => (Increase + StarBuff()) * ATK;

    /// <summary>The star list entry of the unit's level, raised to the power of that level.</summary>
    public float StarBuff()
    {
        if (_starLvDataId == -1) return 1f;
        int n = StarLv;
        if (n < 1) return 1f;
        string? text = _ai.GetSelfAtb<string>("starUpATKBuff");
        var parts = (text ?? "").Split(':');
        if (n > parts.Length || !float.TryParse(parts[n - 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
        {
            Engine.Debug.LogError("AttackData: no star " + n + " in starUpATKBuff \"" + text + "\" of unit " + _ai.ID);
            return 1f;
        }
        float buff = 1f;
        for (int i = 0; i < n; i++) buff *= v;
        return buff;
    }

    public float GetATKTypeCoefficient(ATKType target) => GetATKTypeCoefficient(AtkType, target);

    /// <summary>Rock beats Scissors, Paper beats Rock, Scissors beats Paper: the winner deals 1.5, the loser 0.75.</summary>
    public static float GetATKTypeCoefficient(ATKType attacker, ATKType target)
    {
        if (attacker > target) return attacker == ATKType.Paper && target == ATKType.Scissors ? 0.75f : 1.5f;
        if (attacker < target) return attacker == ATKType.Scissors && target == ATKType.Paper ? 1.5f : 0.75f;
        return 1f;
    }
}
