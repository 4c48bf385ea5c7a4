/*
 * Numbers the skill effects; PlayerUseSkill casts integers parsed from its type list straight to
 * these values, so renumbering a member changes what existing lists mean.
 */
namespace APP;

/// <summary>The effect kinds of a hero skill's "typeList".</summary>
public enum PlayerSkillType
{
    bodyChange = 1,
    DMGIncrease = 2,
    DEFIncrease = 3,
    HPIncrease = 4,
    ASPDIncrease = 5,
    CRIIncrease = 6,
    CRIDMGIncrease = 7,
    repelEnemy = 8,
    teamInvincible = 9,
    moreUav = 10,
    bigBomb = 11,
    launchRocket = 12,
    HyperBeam = 13,
    attackRange = 14,
    baseHp = 15,
    relifeCount = 16,
    summonMax = 17,
    summonOutput = 18,
    koRecovery = 19,
}
