using System.Numerics;
using BT;
using Engine;
using Engine.Tweening;

namespace APP;

/// <summary>A boomerang on its orbit: every enemy that enters it takes its attack; no cooldown per enemy.</summary>
public class BoomerangAI : SummonAI, ITriggerHandler
{
    public float atk;
    private Tween? _move;

    public override void InitData(SummonWeapon weapon, PersonAI player)
    {
        base.InitData(weapon, player);
        atk = weapon.Cell(SurvivalAtbType.atk);
    }

    protected override void Init()
    {
        base.Init();
        var end = new BTSequence(new BTPreconditionBool(IsDeath, true));
        end.AddChild(new PersonDeath(this));
        _root!.AddChild(end);
    }

    /// <summary>A local move to its orbit slot; a move still running is killed first, so one drives it at a time.</summary>
    public void MoveTo(Vector3 local, float seconds, Action? arrived)
    {
        _move?.Kill();
        var t = transform.DOLocalMove(local, seconds);
        t.SetEase(Ease.Linear);
        if (arrived != null) t.OnComplete(arrived);
        _move = t;
    }

    public bool IsMoving => _move is { IsActive: true, IsComplete: false };

    public override void RefreshSummonDatabase(string name)
    {
        if (name == SurvivalAtbType.atk && weapon != null) atk = weapon.Cell(name);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!isRunning || weapon == null) return;
        var go = other.gameObject;
        if (go == null || go.IsDestroyed || go.tag != GameDefine.EnemyTag) return;
        WeaponCauseDmg.CauseDmg(go, atk, parent?.personId ?? 0, weapon.icon, null, weapon.buff);
    }

    public void OnTriggerExit(Collider other) { }

    /// <summary>Its tween dies with it, so no callback runs on a destroyed boomerang.</summary>
    public override void Delete()
    {
        _move?.Kill();
        _move = null;
        base.Delete();
    }

    public override void OnDeath()
    {
        Delete();
        weapon?.summonList?.Remove(this);
    }
}
