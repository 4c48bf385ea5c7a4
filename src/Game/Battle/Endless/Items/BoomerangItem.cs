/*
 * Runs a ring of boomerangs around a player and turns their contacts into timed hits. Start builds
 * the ring or shows the old one again, and Trigger then moves and turns it on each call. Between
 * hits, EndlessBoomerangAI reports touched enemies through OnContact into targetList, which
 * Trigger passes to HitTargets once the cooldown is over. A peer's ring is a separate display
 * without an owner, so it adds nothing to the lists here.
 */
using System.Numerics;
using Engine;

namespace APP;

/// <summary>Boomerangs that orbit their player; every "aSpd" seconds the enemies they touched are hurt once.</summary>
public class BoomerangItem : EndlessItem
{
    public const string BoomerangPath = "Prefabs/Summon/boomerang";
    // Kept as the game has always had it: the last gap is a little wider than the others.
    public const float twoPi = 6.28f;

    public GameObject? boomerangParent;
    public int summonMaxCount;
    /// <summary>
    /// Radians between neighbouring boomerangs, unlike spd and rotateAngle, which are in degrees.
    /// </summary>
    public float angle;
    public Vector3 rotateAngle;
    public readonly List<EndlessBoomerangAI> summonList = new();
    public readonly List<EndlessEnemyAI> targetList = new();
    public Vector3 nowPos;
    public int atk;
    public float atkRange;
    /// <summary>Degrees per clock tick.</summary>
    public float spd;
    public bool isSelf = true;
    public EndlessPlayerAI? followTarget;

    protected override void ReadAtb()
    {
        // Bounds how many objects one ring can create, whatever the config says.
        summonMaxCount = Math.Clamp((int)GetSelfAtb("summonCount"), 0, 32);
        atk = (int)GetSelfAtb("atk");
        atkRange = GetSelfAtb("area");
        spd = GetSelfAtb("spd");
        // Four boomerangs give 1.57; with atkRange 2, Place puts number 0 at (-2, 1, 0) from the
        // player and number 1 near (0, 1, 2). A count of 0 skips the division.
        angle = summonMaxCount > 0 ? twoPi / summonMaxCount : 0;
    }

    /// <summary>Where boomerang n stands around a player at pos.</summary>
    public Vector3 Place(Vector3 pos, int n) =>
        pos + new Vector3(-MathF.Cos(angle * n) * atkRange, 1, MathF.Sin(angle * n) * atkRange);

    protected override void OnStart(EndlessPlayerAI? player)
    {
        isSelf = true;
        followTarget = player ?? GameLogic.Instance.endlessPlayer;
        // Without a player the item still counts as started; the next Trigger finds no target and
        // stops it.
        if (followTarget == null) return;
        // OnStop only hides the ring, so a later run can reuse it and its summonList instead of
        // adding boomerangs twice.
        if (boomerangParent != null && !boomerangParent.IsDestroyed)
        {
            boomerangParent.transform.position = followTarget.transform.position;
            boomerangParent.SetActive(true);
        }
        else boomerangParent = MakeRing(followTarget.transform.position, this);
        if (boomerangParent != null) rotateAngle = boomerangParent.transform.eulerAngles;
        foreach (var b in summonList) b.isRunning = isSelf;
    }

    /// <summary>The parent and its boomerangs; those of the local run are linked to the item and collect contacts.</summary>
    private GameObject? MakeRing(Vector3 pos, BoomerangItem? owner)
    {
        var parent = new GameObject("boomerangParent");
        if (GameLogic.Instance.bulletGroup is { } group) parent.transform.SetParent(group.transform, false);
        parent.transform.position = pos;
        for (int n = 0; n < summonMaxCount; n++)
        {
            var go = Make(BoomerangPath, Place(pos, n), parent.transform);
            // A missing template would fail for each further boomerang too, so the loop ends and
            // the parent is still returned.
            if (go == null) break;
            go.transform.position = Place(pos, n);
            var ai = go.AddComponent<EndlessBoomerangAI>();
            ai.item = owner;
            ai.isRunning = owner != null;
            if (owner != null) summonList.Add(ai);
        }
        return parent;
    }

    public override void Trigger()
    {
        if (followTarget == null || followTarget.IsDestroyed) { Stop(); return; }
        nowPos = followTarget.transform.position;
        if (boomerangParent != null && !boomerangParent.IsDestroyed)
        {
            boomerangParent.transform.position = nowPos;
            rotateAngle.Y += spd;
            boomerangParent.transform.eulerAngles = rotateAngle;
        }
        // The ring has already moved by this point, so a pause or a running cooldown holds back
        // only the hits.
        if (!isSelf || isPause || !CheckCD()) return;
        // Enemies can be destroyed between their contact and this pass.
        targetList.RemoveAll(e => e == null || e.IsDestroyed);
        HitTargets(targetList, atk, dart: true);
        // An enemy must enter a boomerang's trigger again to be listed for the next hit.
        targetList.Clear();
        ResetCD();
    }

    /// <summary>A boomerang of the local run touched an enemy: it counts once until the next hit.</summary>
    public void OnContact(EndlessEnemyAI enemy)
    {
        if (!isStart || !isSelf || isPause) return;
        if (!targetList.Contains(enemy)) targetList.Add(enemy);
    }

    protected override void OnStop()
    {
        followTarget = null;
        targetList.Clear();
        if (boomerangParent != null && !boomerangParent.IsDestroyed) boomerangParent.SetActive(false);
        // In the tutorial this event ends the boomerang lesson, whose handler leads on to the next
        // step.
        if (GameGuide.isGuide) GameEvent.Trigger(GameDefine.EventBoomerangEnd);
    }

    protected override void OnDelete()
    {
        followTarget = null;
        targetList.Clear();
        summonList.Clear();
        if (boomerangParent != null && !boomerangParent.IsDestroyed) GameObject.Destroy(boomerangParent);
        boomerangParent = null;
    }

    protected override void OnOtherPlayerStart(EndlessPlayerAI peer, float until)
    {
        var show = PeerShow(peer, () => MakeRing(peer.transform.position, null));
        if (show == null) return;
        // Converts degrees per tick to degrees per second, because EndlessItemShow turns by frame
        // time: 3 per tick at 0.1 s a tick is 30.
        show.spin = spd / GameTimer.interval;
        show.Show(peer, until);
    }
}
