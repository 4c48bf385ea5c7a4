/*
 * Tells four skills apart by explicit numbers that reordering cannot change.
 */
namespace APP;

public enum EndlessSkillType
{
    Speedup = 0,
    Lock = 1,
    Frozen = 2,
    Superpower = 3,
}
