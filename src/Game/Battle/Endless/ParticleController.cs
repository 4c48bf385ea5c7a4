using Engine;
using LuaBinding;

namespace APP;

/// <summary>The fight, item and enemy effect switches of an endless battle.</summary>
public class ParticleController
{
    private static ParticleController? _instance;
    public static ParticleController Instance => _instance ??= new ParticleController();

    public bool fight = true, item = true, enemy = true;

    /// <summary>Effect paths that only peers' shots use; cleared when the fight switch changes.</summary>
    public static readonly List<string> peerEffectPaths = new();

    /// <summary>A missing table means every switch on; a missing or non-boolean key means that switch on.</summary>
    public void Init(LuaTable? switches)
    {
        if (switches == null)
        {
            Debug.LogWarning("ParticleController: no \"particle_switch\" in the start data; every effect is on");
            fight = item = enemy = true;
            return;
        }
        fight = switches["fight"] as bool? ?? true;
        item = switches["item"] as bool? ?? true;
        enemy = switches["enemy"] as bool? ?? true;
    }

    public bool Check(string kind, bool isSelf) => kind switch
    {
        "Bullet" or "BulletLaunch" or "BulletHit" => isSelf || fight,
        "ItemUse" => item,
        "EnemyAppear" or "EnemyDie" or "EnemyDisappear" => enemy,
        _ => true,
    };

    public float GetBulletParticleInterval() => fight ? 1.0f : 0.3f;

    /// <summary>False (with an error) for a kind that is not a switch; nothing changes then.</summary>
    public bool ChangeSwitch(string type, bool value)
    {
        switch (type)
        {
            case "fight":
                fight = value;
                foreach (var path in peerEffectPaths) PoolManager.Clear(path);
                return true;
            case "item": item = value; return true;
            case "enemy": enemy = value; return true;
            default:
                Debug.LogError("ParticleController: no effect switch \"" + type + "\"");
                return false;
        }
    }
}
