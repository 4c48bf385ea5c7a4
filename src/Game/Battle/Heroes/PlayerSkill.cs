/*
 * Represents one skill effect as a pair of calls: PlayerUseSkill calls Use when the skill opens
 * and End when it closes. In this base class both only pass the target and a flag to an optional
 * callback. SwitchSkill picks the class for a type code, and codes it does not list, including
 * numbers outside the enum, get the base class.
 */
using Engine;

namespace APP;

/// <summary>One effect of a hero skill; the plain kind only calls the hero class's hook at the start and the end.</summary>
public class PlayerSkill
{
    /// <summary>
    /// These names tell SkillAtbIncrease which value it works on; DMGIncrease and HyperBeam share
    /// this one.
    /// </summary>
    public const string ATKSkillIncrease = "ATKSkillIncrease";
    public const string DEFSkillIncrease = "DEFSkillIncrease";
    public const string HPSkillIncrease = "HPSkillIncrease";
    public const string ASPDSkillIncrease = "ASPDSkillIncrease";
    public const string CRISkillIncrease = "CRISkillIncrease";
    public const string CRIDMGSkillIncrease = "CRIDMGSkillIncrease";
    public const string RepelDistanceSkillIncrease = "RepelDistanceSkillIncrease";

    protected float _value;
    protected GameObject _target;
    /// <summary>
    /// Receives true at the start and false at the end, so one hook can apply a change and take it
    /// back.
    /// </summary>
    protected Action<GameObject, bool>? _action;

    public PlayerSkill(GameObject target, float value, Action<GameObject, bool>? action)
    {
        _target = target;
        _value = value;
        _action = action;
    }

    /// <summary>
    /// The callback is not given this number, so a hook that needs it has to get it another way.
    /// Type 10 with value 2, for example, gives a plain PlayerSkill whose Value is 2.
    /// </summary>
    public float Value => _value;

    public virtual void Use() => _action?.Invoke(_target, true);

    public virtual void End() => _action?.Invoke(_target, false);

    /// <summary>The effect of a type code; codes without an effect of their own leave the work to the hook.</summary>
    public static PlayerSkill SwitchSkill(GameObject target, PlayerSkillType type, float value, Action<GameObject, bool>? action) => type switch
    {
        PlayerSkillType.bodyChange => new SkillBodyChange(target, value, action),
        PlayerSkillType.DMGIncrease or PlayerSkillType.HyperBeam => new SkillAtbIncrease(target, value, ATKSkillIncrease, action),
        PlayerSkillType.DEFIncrease => new SkillAtbIncrease(target, value, DEFSkillIncrease, action),
        PlayerSkillType.HPIncrease => new SkillAtbIncrease(target, value, HPSkillIncrease, action),
        PlayerSkillType.ASPDIncrease => new SkillAtbIncrease(target, value, ASPDSkillIncrease, action),
        PlayerSkillType.CRIIncrease => new SkillAtbIncrease(target, value, CRISkillIncrease, action),
        PlayerSkillType.CRIDMGIncrease => new SkillAtbIncrease(target, value, CRIDMGSkillIncrease, action),
        PlayerSkillType.repelEnemy => new SkillAtbIncrease(target, value, RepelDistanceSkillIncrease, action),
        PlayerSkillType.teamInvincible => new SkillStateChange(target, GameDefine.IsInvincible, TargetType.SelfTeam, action),
        PlayerSkillType.attackRange => new SkillAtbIncrease(target, value, PersonAoe.RangeIncrease, action),
        _ => new PlayerSkill(target, value, action),
    };
}
