/*
 * A bomb bullet that takes its damage from the firing weapon once, in InitBulletData, and feeds it
 * to the inherited blast through BlastDmg. AfterBlast then appends a step that gives the blast
 * point to the split grenade.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>The split grenade's bomb: explodes with the grenade's "atk" and leaves its point for the child bombs.</summary>
[RegisteredComponent("WeaponBulletSplitBombAI")]
public class WeaponBulletSplitBombAI : WeaponBulletBombAI, ITriggerHandler
{
    public SplitGrenade? splitGrenade;
    public float splitGrenadeDmg;

    public override void InitBulletData(WeaponShootBulletData data, Vector3 dv, Weapon weapon)
    {
        // Both fields are filled before the base call, so a BlastDmg call made during it gets this
        // shot's value.
        splitGrenade = weapon as SplitGrenade;
        if (splitGrenade == null) Debug.LogError("WeaponBulletSplitBombAI: fired by " + weapon.GetType().Name + ", not a split grenade; no child bombs");
        splitGrenadeDmg = splitGrenade?.GetParentAtk() ?? weapon.GetAtk();
        base.InitBulletData(data, dv, weapon);
    }

    protected override float BlastDmg() => splitGrenadeDmg;

    /// <summary>
    /// The position is read when the step runs, not when the sequence is built; without a split
    /// grenade the step does nothing.
    /// </summary>
    protected override void AfterBlast(BTSequence blast) =>
        blast.AddChild(new PersonAction(() => splitGrenade?.AddChildData(transform.position), null, null, BTResult.Ended));

    public new void OnTriggerEnter(Collider other) => base.OnTriggerEnter(other);
}
