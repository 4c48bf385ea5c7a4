/*
 * Keeps a gas ring on a player and hurts the enemies inside it at each cooldown. Trigger moves the
 * ring first, then Gather measures every enemy against the player's current position and
 * HitTargets charges energy and applies the hit. Unlike the boomerangs it needs no collider
 * contacts, so targetList is filled and emptied within one pass. Peers get a display ring only,
 * which never reaches Gather.
 */
using System.Numerics;
using Engine;

namespace APP;

/// <summary>The poison gas ring: follows its player and, every "aSpd" seconds, hurts what stands in it.</summary>
public class PoisonItem : EndlessItem
{
    public const string RingPath = "Prefabs/Particle/weapon/gas";
    public static readonly Vector3 offest = new(0, 0.2f, 0);

    public GameObject? rosionRing;
    public int atk;
    public float atkRange;
    public readonly List<EndlessEnemyAI> targetList = new();
    public Vector3 nowPos;
    public bool isSelf = true;
    public EndlessPlayerAI? followTarget;

    protected override void ReadAtb()
    {
        atk = (int)GetSelfAtb("atk");
        atkRange = GetSelfAtb("area");
    }

    protected override void OnStart(EndlessPlayerAI? player)
    {
        isSelf = true;
        followTarget = player ?? GameLogic.Instance.endlessPlayer;
        if (followTarget == null) return;
        // The ring survives OnStop hidden, so it is made only the first time or after it was
        // destroyed.
        if (rosionRing == null || rosionRing.IsDestroyed)
            rosionRing = Make(RingPath, followTarget.transform.position + offest, GameLogic.Instance.bulletGroup?.transform);
        if (rosionRing == null) return;
        rosionRing.transform.position = followTarget.transform.position + offest;
        rosionRing.transform.localScale = new Vector3(atkRange, atkRange, atkRange);
        rosionRing.SetActive(true);
    }

    public override void Trigger()
    {
        if (followTarget == null || followTarget.IsDestroyed) { Stop(); return; }
        // Gather measures from nowPos, so it must be set before the hit pass.
        nowPos = followTarget.transform.position;
        if (rosionRing != null && !rosionRing.IsDestroyed) rosionRing.transform.position = nowPos + offest;
        if (!isSelf || isPause || !CheckCD()) return;
        Gather();
        HitTargets(targetList, atk, dart: false);
        targetList.Clear();
        ResetCD();
    }

    private void Gather()
    {
        targetList.Clear();
        // The boss comes first, so it is paid for first when energy runs short.
        foreach (var e in Enemies(boss: true))
        {
            // The enemy's own radius widens the reach: range 3 and radius 0.5 give 3.5, so an
            // enemy 3 and 1 away on x and z is hit, as 10 <= 12.25.
            float r = atkRange + EndlessEnemyManager.GetRad(e.personId);
            var d = e.transform.position - nowPos;
            // Height is dropped, so only the distance on the ground counts.
            d.Y = 0;
            if (d.LengthSquared() <= r * r) targetList.Add(e);
        }
    }

    protected override void OnStop()
    {
        followTarget = null;
        targetList.Clear();
        if (rosionRing != null && !rosionRing.IsDestroyed) rosionRing.SetActive(false);
        // In the tutorial this tells the poison lesson that the item is used up.
        if (GameGuide.isGuide) GameEvent.Trigger(GameDefine.EventPosionEnd);
    }

    protected override void OnDelete()
    {
        followTarget = null;
        targetList.Clear();
        if (rosionRing != null && !rosionRing.IsDestroyed) GameObject.Destroy(rosionRing);
        rosionRing = null;
    }

    protected override void OnOtherPlayerStart(EndlessPlayerAI peer, float until)
    {
        var show = PeerShow(peer, () => Make(RingPath, peer.transform.position + offest, GameLogic.Instance.bulletGroup?.transform));
        if (show == null) return;
        show.offset = offest;
        show.transform.localScale = new Vector3(atkRange, atkRange, atkRange);
        show.Show(peer, until);
    }
}
