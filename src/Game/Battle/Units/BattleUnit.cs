using System.Numerics;
using Engine;

namespace APP;

/// <summary>
/// The least a battle unit offers the driver until the heroes and enemies of their own subsystem arrive: a
/// unit base with an HP pool, an HP bar over its head, and a delete that leaves the unit's list and destroys it.
/// </summary>
public abstract class BattleUnit : PersonAI
{
    /// <summary>Height of the HP bar above the unit's feet, in world units.</summary>
    public float barHeight = 2.2f;

    /// <summary>Starts the unit with its id and a full HP pool.</summary>
    public void Begin(int id, int hpLimit)
    {
        startHp = hpLimit;
        AIInit(id);
    }

    private int startHp = 100;
    private bool dead;

    protected override void Init()
    {
        base.Init();
        CollectRenderers();
    }

    protected override void InitDB()
    {
        hpLimitDataId = database!.GetDataId(GameDefine.HPLimit);
        hpDataId = database.GetDataId(GameDefine.HP);
        database.SetData(hpLimitDataId, startHp);
        database.SetData(hpDataId, startHp);
    }

    public override void OnHpChange()
    {
        if (dead || HP > 0) return;
        dead = true;
        Death();
        Died(GameLogic.Instance);
    }

    /// <summary>Reports the death to the driver and takes the unit off the field.</summary>
    protected virtual void Died(GameLogic logic) => Delete();

    /// <summary>The bar follows the head on screen and shows the HP left; an enemy's bar shows once it is hurt.</summary>
    public override void RefreshUI()
    {
        if (HPbar == null || HPbar.IsDestroyed || database == null) return;
        var cam = GameLogic.Instance.gameCamera;
        var role = transform.Find("Role");
        bool show = cam != null && gameObject.activeInHierarchy && (role == null || role.gameObject.activeSelf)
            && (HPBarName != EnemyHPBar || HP < LimitHp);
        Vector3 screen = default;
        if (show)
        {
            screen = cam!.WorldToScreenPoint(transform.position + new Vector3(0, barHeight, 0));
            show = screen.Z > 0f;
        }
        if (HPbar.activeSelf != show) HPbar.SetActive(show);
        if (!show) return;
        UIPlace.AtScreenPoint(HPbar.transform, screen);
        if (HPbar.transform.Find("fill")?.gameObject.GetComponent<Engine.UI.RectTransform>() is { } fill)
            fill.anchorMax = new Vector2(LimitHp > 0 ? Math.Clamp((float)HP / LimitHp, 0f, 1f) : 0f, 1f);
    }

    /// <summary>The list of the driver that holds this unit, if any.</summary>
    protected abstract void LeaveList(GameLogic logic);

    public override void Delete()
    {
        LeaveList(GameLogic.Instance);
        if (!gameObject.IsDestroyed) GameObject.Destroy(gameObject);
    }
}
