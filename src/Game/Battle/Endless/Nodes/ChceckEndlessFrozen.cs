using BT;
using Engine;

namespace APP;

/// <summary>Holds while the freeze lasts; the first check after it ends clears the key and hides the ice effect.</summary>
public class ChceckEndlessFrozen : BTPreconditionUseDB
{
    private readonly GameObject _go;

    public ChceckEndlessFrozen(GameObject go, string key) : base(key) => _go = go;

    public override bool Check()
    {
        float f = database!.GetData<float>(_dataIdToCheck);
        if (f <= 0) return false;
        if (f >= GameTimer.gameTime) return true;
        database.SetData(_dataIdToCheck, 0f);
        var ice = _go.transform.Find("tx/frozen");
        if (ice != null) ice.gameObject.SetActive(false);
        else _go.GetComponent<EndlessEnemyAI>()?.frozenParticle?.SetActive(false);
        return false;
    }
}
