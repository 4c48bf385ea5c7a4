namespace APP;

/// <summary>What one player's shots look like and carry: effect paths, speed, penetration, volley size and bullet energy.</summary>
public class EndlessShootData
{
    public readonly int ownerId;
    public string launchParticleName = "";
    public string bulletName = "";
    public string hitParticleName = "";
    public float bulletSpd;
    public EndlessBulletType type;
    public int penetrating;
    public int bulletCount;
    public int bulletEnergy;

    public EndlessShootData(int ownerId) => this.ownerId = ownerId;

    /// <summary>
    /// Sets one effect path (1 launch, 2 bullet, 3 hit). The old path's pool is emptied when no other player
    /// still uses it for the same kind.
    /// </summary>
    public void ChangeResName(EndlessPlayerAI? player, int kind, string name)
    {
        string current = kind switch { 1 => launchParticleName, 2 => bulletName, 3 => hitParticleName, _ => name };
        if (kind is < 1 or > 3 || current == name) return;
        if (current.Length > 0 && !UsedByOther(player, kind, current)) PoolManager.Clear(current);
        if (kind == 1) launchParticleName = name;
        else if (kind == 2) bulletName = name;
        else hitParticleName = name;
    }

    private static bool UsedByOther(EndlessPlayerAI? player, int kind, string name)
    {
        var list = GameLogic.Instance.endlessPlayerList;
        if (list == null) return false;
        foreach (var p in list)
        {
            if (ReferenceEquals(p, player) || p.endlessShootData == null) continue;
            var d = p.endlessShootData;
            if ((kind == 1 ? d.launchParticleName : kind == 2 ? d.bulletName : d.hitParticleName) == name) return true;
        }
        return false;
    }
}
