namespace APP;

/// <summary>What a level of the survival hero skill raises.</summary>
public enum SurvivalSkillType
{
    exp = 1,
    atk = 2,
    spd = 3,
    gfAtk = 4,
    gfHp = 5,
    snipeExecute = 6,
    hp = 7,
}
