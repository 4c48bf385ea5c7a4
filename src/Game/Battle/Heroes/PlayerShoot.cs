using System.Numerics;
using Engine;

namespace APP;

/// <summary>A hero's shot: its launch sound on entry, then the shot a set number of frames after the cooldown is ready.</summary>
public class PlayerShoot : PersonShoot
{
    protected int _playerShootDelayFrame;
    protected string _launchSoundName;

    public PlayerShoot(ShootBulletData shootBulletData, AttackData? atkData, string launchSoundName, CheckCD? precondition, int delayFrame)
        : base(shootBulletData, atkData, precondition)
    {
        _launchSoundName = launchSoundName ?? "";
        _playerShootDelayFrame = delayFrame;
    }

    /// <summary>Frames between the ready cooldown and the shot.</summary>
    public int DelayFrames => _playerShootDelayFrame;

    protected override void Enter()
    {
        _delayFrame = _playerShootDelayFrame;
        GameCallLua.PlaySound2D(_launchSoundName);
    }

    public override Vector3 GetShootStartPos()
    {
        var muzzle = database!.GetData<object>(_muzzleDataId) as GameObject;
        return muzzle != null && !muzzle.IsDestroyed ? muzzle.transform.position : _shootBulletData._owner.transform.position;
    }
}
