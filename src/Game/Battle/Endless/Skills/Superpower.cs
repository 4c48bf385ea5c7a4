using System.Numerics;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// The superpower beam of a player: follows it every frame; its parts (children of <see cref="bulletParent"/>,
/// in order) collect the enemies inside them, the own beam only. Pooled under the bullet group.
/// </summary>
[LuaExpose("APP")]
[RegisteredComponent("Superpower")]
public class Superpower : MonoBehaviour, IPoolItem
{
    public const string ResPath = "Prefabs/Particle/endless/superpower/bullet";
    public const int MaxParts = 5;

    public string targetTag = "Enemy";
    public string particleName = ResPath;
    public bool collideSwitch;
    public bool isSelf;
    public Transform? parent;
    public bool isInit;
    public bool isActive;
    public readonly List<SuperpowerBullet> superpowerBulletList = new();
    public string hitParticleName = "Prefabs/Particle/endless/superpower/hit";
    public bool isShow;
    public GameObject? bulletParent;
    public int showCount;

    /// <summary>Starts the beam on a player with that many parts (1 to 5).</summary>
    public void Init(int bulletCount, EndlessPlayerAI player, bool show)
    {
        if (!isInit)
        {
            isInit = true;
            bulletParent = transform.Find("bulletParent")?.gameObject;
            superpowerBulletList.Clear();
            if (bulletParent != null)
                for (int i = 0; i < bulletParent.transform.childCount; i++)
                {
                    var part = bulletParent.transform.GetChild(i).gameObject;
                    var sb = part.GetComponent<SuperpowerBullet>() ?? part.AddComponent<SuperpowerBullet>();
                    sb.superpower = this;
                    sb.Init(i);
                    superpowerBulletList.Add(sb);
                }
        }
        showCount = Math.Clamp(bulletCount, 1, MaxParts);
        ShowParts();
        parent = player.transform;
        isSelf = player.uid == GameLogic.Instance.selfUid;
        Follow();
        hitParticleName = "Prefabs/Particle/endless/superpower/hit";
        isActive = true;
        isShow = show;
        collideSwitch = show && isSelf;
        gameObject.SetActive(true);
        bulletParent?.SetActive(show);
    }

    public void Show()
    {
        if (isShow) return;
        isShow = true;
        collideSwitch = isSelf;
        bulletParent?.SetActive(true);
        ClearParts();
        ShowParts();
    }

    public void Hide()
    {
        if (!isShow) return;
        isShow = collideSwitch = false;
        bulletParent?.SetActive(false);
        ClearParts();
    }

    public void Stop()
    {
        if (!isActive) return;
        isActive = isShow = collideSwitch = false;
        gameObject.SetActive(false);
        ClearParts();
    }

    public void Refresh(int bulletCount)
    {
        showCount = Math.Clamp(bulletCount, 1, MaxParts);
        ClearParts();
        ShowParts();
    }

    private void ShowParts()
    {
        for (int i = 0; i < superpowerBulletList.Count; i++) superpowerBulletList[i].gameObject.SetActive(i < showCount);
    }

    private void ClearParts()
    {
        foreach (var p in superpowerBulletList) p.Clear();
    }

    protected override void Update()
    {
        if (!isActive) return;
        // A beam whose player has gone stops with it.
        if (parent == null || parent.IsDestroyed) { Stop(); return; }
        Follow();
    }

    private void Follow()
    {
        if (parent == null || parent.IsDestroyed) return;
        transform.position = parent.position;
        transform.rotation = parent.rotation;
    }

    /// <summary>
    /// One pass of the own beam: every running enemy in a part costs "EnergyOnce" × the fold factor and is
    /// reported; one inside two parts pays twice. Enemies that have gone leave the lists; the walk follows the
    /// list as it shrinks. False when the energy ran out (the player stops attacking).
    /// </summary>
    public bool Attack(EndlessPlayerAI player)
    {
        if (!isSelf || player.database == null) return true;
        bool guide = GameGuide.isGuide;
        double energy = EndlessEnergy.Sum(player);
        double cost = EndlessEnergy.Once(player) * SuperpowerUp.foldFactpr;
        bool enough = true;
        foreach (var part in superpowerBulletList)
        {
            var list = part.colliderList;
            for (int i = 0; i < list.Count;)
            {
                var e = list[i];
                if (e == null || e.IsDestroyed || (!e.isRunning && !e.isAppear)) { list.RemoveAt(i); continue; }
                i++;
                if (!e.isRunning) continue;
                if (!guide && energy < cost) { enough = false; goto done; }
                if (!guide) energy -= cost;
                EndlessCallLuaHelper.RecordBulletHitEnemy(e.uniqueId);
                if (e.lastHitParticleCreateTime < GameTimer.gameTime)
                {
                    e.lastHitParticleCreateTime = GameTimer.gameTime + ParticleController.Instance.GetBulletParticleInterval();
                    if (ParticleController.Instance.Check("BulletHit", true))
                        BulletCreate.CreateHitParticle(e.transform.position + new Vector3(0, 1, 0), hitParticleName);
                }
            }
        }
    done:
        if (!guide) EndlessEnergy.SetSum(player, energy);
        return enough;
    }

    // ---- pooling ----

    public void Recovery() => gameObject.SetActive(false);
    public void ResetSelf() => gameObject.SetActive(true);

    public void Delete()
    {
        gameObject.SetActive(false);
        if (!gameObject.IsDestroyed) GameObject.Destroy(gameObject);
    }

    public GameObject GetSelfGameObject() => gameObject;
    public void SetPoolItemName(string name) => particleName = name;
}
