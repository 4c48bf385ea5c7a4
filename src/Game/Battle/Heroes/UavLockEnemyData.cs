using Engine;

namespace APP;

/// <summary>An enemy and its squared distance from the hero.</summary>
public record UavLockEnemyData(GameObject obj, float range);
