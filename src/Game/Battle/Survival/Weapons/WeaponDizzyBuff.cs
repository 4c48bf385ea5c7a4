namespace APP;

/// <summary>A stun: value is the chance in percent points, duration the stun time.</summary>
public class WeaponDizzyBuff : WeaponBuff
{
    public WeaponDizzyBuff(string icon, BuffType type, float value, float duration) : base(icon, type, value, duration) { }

    public override bool Check() => value > BattleRandom.Range(0, 100);

    /// <summary>A shorter stun never cuts a longer one short.</summary>
    public override void EnterBuff(PersonAI unit)
    {
        var db = unit.database;
        if (db == null) return;
        float end = GameTimer.gameTime + duration;
        float now = db.ContainsData(GameDefine.Dizzy) ? db.GetData<float>(GameDefine.Dizzy) : 0f;
        if (end > now) db.SetData(GameDefine.Dizzy, end);
    }
}
