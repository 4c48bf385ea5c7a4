using System.Numerics;

namespace APP;

/// <summary>The endless player unit, the own player and every peer, found by the server's uid.</summary>
public partial class EndlessPlayerAI : BattleUnit
{
    public int uid;
    public bool isSelf;
    public SelfSyncData syncData = new();
    /// <summary>Battle time of the death, for the revive wait.</summary>
    public float deathTime;

    protected override void LeaveList(GameLogic logic)
    {
        logic.endlessPlayerList?.Remove(this);
        if (ReferenceEquals(logic.endlessPlayer, this)) logic.endlessPlayer = null;
    }

    /// <summary>Refills the own sync record from the unit and the global joystick keys.</summary>
    public virtual void RefreshNetData()
    {
        var p = transform.position;
        syncData.posX = p.X;
        syncData.posZ = p.Z;
        if (database != null)
        {
            syncData.auto = database.ContainsData(GameDefine.AutoAttack) && database.GetData<bool>(GameDefine.AutoAttack) ? 1 : 0;
            syncData.hp = HP;
        }
        var global = GameLogic.Instance.database;
        if (global != null)
        {
            syncData.angle = global.ContainsData(GameDefine.JoyStickAngle) ? (float)global.GetData<double>(GameDefine.JoyStickAngle) : 0f;
            var dv = global.ContainsData(GameDefine.JoyStickDV) ? global.GetData<Vector3>(GameDefine.JoyStickDV) : new Vector3(0, 0, -1);
            syncData.dvX = dv.X; syncData.dvY = dv.Y; syncData.dvZ = dv.Z;
            syncData.isMove = global.ContainsData(GameDefine.IsUseJoyStick) && global.GetData<bool>(GameDefine.IsUseJoyStick) ? 1 : 0;
        }
    }

    public void AddSumInterval(float dt)
    {
        if (database != null) database.AddDataFloat(GameDefine.SumInterval, dt);
    }

    public virtual void ShiftDeadlines(float delta) => deathTime += delta;
}
