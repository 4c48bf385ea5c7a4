/*
 * Compares the stored energy with the price of the next attack, built from the unit cost, the shot
 * data and the superpower flag.
 */
using BT;

namespace APP;

/// <summary>Enough energy for one volley (or one beam pass while the superpower is on).</summary>
public class CheckShootEnergy : BTPrecondition
{
    private readonly string shootDataName;
    private int _shootId, _sumId, _onceId, _superId;

    public CheckShootEnergy(string shootDataName) => this.shootDataName = shootDataName;

    public override void Activate(Database database)
    {
        base.Activate(database);
        _shootId = database.GetDataId(shootDataName);
        _sumId = database.GetDataId(GameDefine.EnergySum);
        _onceId = database.GetDataId(GameDefine.EnergyOnce);
        _superId = database.GetDataId(GameDefine.Superpower);
    }

    public override bool Check()
    {
        var shot = database!.GetData<EndlessShootData>(_shootId);
        // Without shot data the factor is 1. A unit cost of 2 with 3 bullets needs 6 energy, and
        // exactly 6 is enough.
        int k = database.GetData<bool>(_superId) ? SuperpowerUp.foldFactpr : shot?.bulletCount ?? 1;
        return database.GetData<double>(_sumId) >= (double)(database.GetData<int>(_onceId) * k);
    }
}
