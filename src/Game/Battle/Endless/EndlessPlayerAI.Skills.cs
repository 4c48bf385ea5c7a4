using Engine;

namespace APP;

public partial class EndlessPlayerAI
{
    /// <summary>The extra penetration of the own penetrating skill (added to the weapon's).</summary>
    public int penetratingSkill;
    /// <summary>The beam, made the first time the superpower starts and reused.</summary>
    public Superpower? superpower;
    private readonly bool[] _peerSkills = new bool[4];
    private object? _aspdBefore, _rangeBefore;


    /// <summary>The superpower on or off: the beam's interval and range in place of the weapon's, and the beam itself.</summary>
    public void ChangeSuperpower(bool on)
    {
        if (database == null) return;
        bool wasOn = database.ContainsData(GameDefine.Superpower) && database.GetData<bool>(GameDefine.Superpower);
        if (on)
        {
            if (!wasOn)
            {
                _aspdBefore = database.ContainsData(GameDefine.ASPD) ? database.GetData<object>(GameDefine.ASPD) : null;
                _rangeBefore = database.ContainsData(GameDefine.ATKRange) ? database.GetData<object>(GameDefine.ATKRange) : null;
            }
            database.SetData(GameDefine.ASPD, SuperpowerUp.atkSpd);
            database.SetData(GameDefine.ATKRange, SuperpowerUp.atkRange);
            if (superpower == null || superpower.IsDestroyed)
            {
                var go = PoolManager.Get(Superpower.ResPath, transform.position, GameLogic.Instance.bulletGroup?.transform, true);
                superpower = go == null ? null : go.GetComponent<Superpower>() ?? go.AddComponent<Superpower>();
            }
            superpower?.Init(1, this, true);
            database.SetData(GameDefine.Superpower, true);
            database.SetData(GameDefine.SuperpowerComp, superpower);
        }
        else
        {
            if (wasOn)
            {
                if (_aspdBefore != null) database.SetData(GameDefine.ASPD, _aspdBefore);
                if (_rangeBefore != null) database.SetData(GameDefine.ATKRange, _rangeBefore);
            }
            superpower?.Stop();
            database.SetData(GameDefine.Superpower, false);
        }
    }

    /// <summary>A peer's relayed skill state; the own player runs its skills itself.</summary>
    public void OtherPlayerUseSkill(EndlessSkillType type, bool isUse, string uniqueId)
    {
        if (isSelf || database == null) return;
        int k = (int)type;
        if (k < 0 || k >= _peerSkills.Length) return;
        bool before = _peerSkills[k];
        switch (type)
        {
            case EndlessSkillType.Speedup: OtherPlayerSpeedup.UseSkill(this, before, isUse); break;
            case EndlessSkillType.Lock: OtherPlayerLock.UseSkill(this, before, isUse, uniqueId ?? ""); break;
            case EndlessSkillType.Superpower: OtherSuperpowerUp.UseSkill(this, before, isUse); break;
            default: return;
        }
        _peerSkills[k] = isUse;
    }
}
