using BT;
using Engine;

namespace APP;

/// <summary>
/// Base of every unit: an id, HP in its blackboard, an optional agent, an optional HP bar on the battle canvas
/// and a hit flash on its meshes. Subclasses build their branches under the root selector made here.
/// </summary>
public abstract class PersonAI : BTTree
{
    public const string EnemyHPBar = "enemyHPBar";

    public string HPBarName = "";
    public string tableName = "";
    public GameObject? HPbar;
    public int hpDataId;
    public int hpLimitDataId;
    public int personId;
    public NavMeshAgent? navMeshAgent;
    public List<Renderer> meshRenderer = new();
    public float hitMatValue;

    public int ID => personId;

    public int HP
    {
        get => database!.GetData<int>(hpDataId);
        set
        {
            database!.SetData(hpDataId, Math.Min(value, LimitHp));
            OnHpChange();
        }
    }

    public int LimitHp => database!.GetData<int>(hpLimitDataId);

    public void AIInit(int id)
    {
        personId = id;
        BTTreeInit();
    }

    protected override void Init()
    {
        base.Init();
        navMeshAgent = GetComponent<NavMeshAgent>();
        _root = new BTPrioritySelector();
        InitDB();
        CreateUI();
    }

    protected abstract void InitDB();

    public void Pause()
    {
        isRunning = false;
        OnPause();
    }

    public void Resume()
    {
        isRunning = true;
        OnResume();
    }

    public void Death()
    {
        isRunning = false;
        OnDeath();
    }

    public virtual void OnPause()
    {
        if (navMeshAgent != null && navMeshAgent.enabled) navMeshAgent.destination = transform.position;
    }

    public virtual void OnResume() { }
    public virtual void OnDeath() { }
    public virtual void Delete() { }
    public virtual void Recovery() { }
    public virtual void ResetAI() { }

    /// <summary>A cell of this unit's row in its config table of the "game" file.</summary>
    public virtual T GetSelfAtb<T>(string name) => GameDefine.GetConfigTableData<T>(GameDefine.defineGame, GetTableName(), personId, name);

    public virtual string GetHPBarName() => HPBarName;
    public virtual string GetTableName() => tableName;

    public virtual void CreateUI()
    {
        string name = GetHPBarName();
        if (HPbar != null || string.IsNullOrEmpty(name)) return;
        var res = Resources.Load(GameDefine.UIResPath + name);
        var logic = GameLogic.Instance;
        bool enemy = name == EnemyHPBar;
        HPbar = Engine.Object.Instantiate(res, enemy ? logic.enemyHpParent : logic.playerHpParent);
        if (HPbar != null && enemy) HPbar.SetActive(false);
        OnCreateUI();
        RefreshUI();
    }

    public virtual void OnCreateUI() { }
    public virtual void RefreshUI() { }
    public virtual void Repel(System.Numerics.Vector3 dv, float distance) { }

    public virtual void ChangeHitMat(bool isHit)
    {
        if (meshRenderer == null) return;
        float value = isHit ? 1f : hitMatValue - 0.1f;
        if (value < 0.1f && !isHit) value = 0f;
        hitMatValue = value;
        // A renderer can go with a model swap; skip it rather than stop the camera's pass.
        foreach (var r in meshRenderer)
            if (Engine.Object.IsAlive(r) && !r.IsDestroyPending) r.material.SetFloat(Material.HitName, value);
    }

    public virtual void OnHpChange() { }

    /// <summary>Takes the bar off the canvas; the bar lives under a root that outlives the unit.</summary>
    public void DestroyUI()
    {
        if (HPbar != null && !HPbar.IsDestroyed) GameObject.Destroy(HPbar);
        HPbar = null;
    }

    protected override void OnDestroy()
    {
        DestroyUI();
        base.OnDestroy();
    }

    /// <summary>Fills the hit-flash list with every mesh under the unit (the model children).</summary>
    protected void CollectRenderers()
    {
        meshRenderer.Clear();
        foreach (var r in gameObject.GetComponentsInChildren<MeshRenderer>()) meshRenderer.Add(r);
    }
}
