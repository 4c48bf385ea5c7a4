/*
 * Turns the unit to an angle chosen anew on each tick: the weapon target's angle comes from the
 * unit's own database, the joystick's from the global one. UpdateDB stores the angle and tells
 * whether a source was active, and only then does UpdateFace write the rotation. Execute returns
 * the constructor's result either way.
 */
using BT;
using Engine;

namespace APP;

/// <summary>Survival facing: the weapons' target beats the joystick; with neither the facing stays.</summary>
public class PlayerSurvivalFaceTo : BTAction
{
    protected int _useJoyStickDataId;
    protected int _joyStickAngleDataId;
    protected int _useSeekEnemyDataId;
    protected int _seekEnemyAngleDataId;
    protected float _angle;
    protected Transform _trs;
    protected BTResult _result;

    public PlayerSurvivalFaceTo(Transform trs, BTResult result)
    {
        _trs = trs;
        _result = result;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        var gl = GameLogic.Instance.database;
        // Without a global database the id is -1, and UpdateDB treats the joystick as unused.
        _useJoyStickDataId = gl?.GetDataId(GameDefine.IsUseJoyStick) ?? -1;
        _joyStickAngleDataId = gl?.GetDataId(GameDefine.JoyStickAngle) ?? -1;
        _useSeekEnemyDataId = database.GetDataId(GameDefine.IsUseSurvivalSeekEnemy);
        _seekEnemyAngleDataId = database.GetDataId(GameDefine.SurvivalSeekEnemyAngle);
        // Both flags start as false, so the facing stays until one is raised.
        gl?.SetData(_useJoyStickDataId, false);
        database.SetData(_useSeekEnemyDataId, false);
    }

    protected override BTResult Execute()
    {
        if (UpdateDB()) UpdateFace();
        return _result;
    }

    public bool UpdateDB()
    {
        if (database!.GetData<bool>(_useSeekEnemyDataId))
        {
            _angle = database.GetData<float>(_seekEnemyAngleDataId);
            return true;
        }
        var gl = GameLogic.Instance.database;
        if (gl == null || _useJoyStickDataId < 0 || !gl.TryGetData(_useJoyStickDataId, out bool on) || !on) return false;
        // The angle may be stored as a double or a float; if neither read works, the last angle is
        // applied again.
        if (gl.TryGetData(_joyStickAngleDataId, out double d)) _angle = (float)d;
        else if (gl.TryGetData(_joyStickAngleDataId, out float f)) _angle = f;
        return true;
    }

    public void UpdateFace() => PlayerFaceTo.Face(_trs, _angle);
}
