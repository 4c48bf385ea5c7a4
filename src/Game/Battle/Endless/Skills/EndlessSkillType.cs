namespace APP;

/// <summary>The skill states a peer's sync table carries.</summary>
public enum EndlessSkillType
{
    Speedup = 0,
    Lock = 1,
    Frozen = 2,
    Superpower = 3,
}
