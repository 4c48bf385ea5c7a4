namespace APP;

/// <summary>One checked enemy row of a formation table from the server.</summary>
public readonly record struct EndlessEnemyRow(string id, int eid, int hp, int max_hp, int frozen, int frozen_sec, int mul, int uid);
