/*
 * Strikes enemies inside a rectangle that starts at the hero and runs along its aim. CountAoeArea
 * reads the current range, asks GetShootDV for the direction and adds those inside to _targetList.
 * GetShootDV also turns the hero, so every call moves it closer to the aim and the number of calls
 * per strike matters.
 */
using System.Numerics;
using Engine;

namespace APP;

/// <summary>A straight beam 4 units wide and as long as the attack range; each strike turns the hero at most 5 degrees toward the aim.</summary>
public class PlayerAoeHyperBeam : PersonAoe
{
    /// <summary>
    /// Measured from the centre line to one side, so 2 makes the beam 4 wide.
    /// </summary>
    protected float _width = 2f;
    protected Quaternion _roundQuaternion = VectorExt.Euler(0f, 90f, 0f);
    protected int atkRangeDBId;

    public PlayerAoeHyperBeam(PersonAI owner, string attackDVDataName, string muzzleDataName, AttackData atkData, string targetTag, CheckCD? precondition)
        : base(0f, owner, attackDVDataName, muzzleDataName, atkData, targetTag, "", precondition) { }

    public override void Activate(Database database)
    {
        base.Activate(database);
        atkRangeDBId = database.GetDataId(GameDefine.ATKRange);
    }

    public override Vector3 GetShootDV()
    {
        var v = base.GetShootDV();
        // Turns the direction into a yaw from 0 up to 360, where +Z is 0 and +X is 90.
        float a = ((90f - MathF.Atan2(v.Z, v.X) * Mathf.Rad2Deg) % 360f + 360f) % 360f;
        var t = _owner.transform;
        float cur = (t.localEulerAngles.Y % 360f + 360f) % 360f;
        if (MathF.Abs(cur - a) < 5f)
        {
            t.localEulerAngles = new Vector3(0f, a, 0f);
            return v;
        }
        // The short way round: across 0/360 when that is nearer.
        float delta = ((a - cur) % 360f + 540f) % 360f - 180f;
        // Catches near angles across the wrap: from 358 to 1 the plain difference is 357, but
        // delta is 3, so the hero snaps to the aim.
        if (MathF.Abs(delta) < 5f)
        {
            t.localEulerAngles = new Vector3(0f, a, 0f);
            return v;
        }
        // Facing 350 with the aim at 20, delta is 30 and the hero turns to 355. An exactly
        // opposite aim gives -180 and turns it the negative way.
        cur += delta < 0f ? -5f : 5f;
        cur = (cur % 360f + 360f) % 360f;
        t.localEulerAngles = new Vector3(0f, cur, 0f);
        // Returns the direction the hero now faces, not the wanted aim, so the beam sweeps with
        // the body. A yaw of 90 gives (1, 0, 0).
        float r = (90f - cur) * Mathf.Deg2Rad;
        return new Vector3(MathF.Cos(r), 0f, MathF.Sin(r));
    }

    public override void CountAoeArea()
    {
        _range = database!.GetData<float>(atkRangeDBId);
        var d = GetShootDV();
        var s = Vector3.Transform(d, _roundQuaternion);
        var o = _owner.transform.position;
        Vector2 O = new(o.X, o.Z), D = new(d.X, d.Z), S = new(s.X, s.Z);
        // Corners in order round the rectangle: both sides at the hero, then both at the far end.
        // The test below needs this order, since opposite edges must run in opposite directions.
        Vector2 p1 = O + S * _width, p2 = O - S * _width, p3 = p2 + D * _range, p4 = p1 + D * _range;
        foreach (var e in GameLogic.Instance.enemyList)
        {
            if (e == null || e.IsDestroyed) continue;
            var pe = e.transform.position;
            var P = new Vector2(pe.X, pe.Z);
            // A point between two opposite edges has the same sign to both, so the product is not
            // negative; the border counts as inside. With range 10 along the second axis, a point
            // 5 ahead gives -20 × -20, one 12 ahead -48 × 8 and is left out.
            if (GetCross(p1, p2, P) * GetCross(p3, p4, P) >= 0 && GetCross(p2, p3, P) * GetCross(p4, p1, P) >= 0) _targetList.Add(e);
        }
    }

    public float GetCross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
