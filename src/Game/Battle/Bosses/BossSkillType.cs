namespace APP;

/// <summary>The boss skill ids of the "skill" rows.</summary>
public static class BossSkillType
{
    public const int collision = 13;
    public const int laser = 14;
    public const int rotate = 15;
    public const int flameout = 16;
    public const int summon = 17;
}
