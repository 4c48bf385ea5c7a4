using Engine;

namespace APP;

/// <summary>
/// A unit a summon weapon puts on the field: its weapon and hero, its end time, its blackboard and tree. Summons
/// are not pooled: dying takes them off their lists and destroys their object.
/// </summary>
public abstract class SummonAI : PersonAI
{
    public const string IsDeath = "IsDeath";
    public static string lockEnemy = "lockEnemy";

    public PersonAI? parent;
    public SummonWeapon? weapon;
    public float durationTime;
    public int lockEnemyDBId;

    public virtual void InitData(SummonWeapon weapon, PersonAI player)
    {
        parent = player;
        this.weapon = weapon;
        durationTime = GameTimer.gameTime + weapon.Cell(SurvivalAtbType.duration);
    }

    /// <summary>After a revive the summon serves the new hero.</summary>
    public virtual void ResetSummon() => parent = GameLogic.Instance.Player;

    public virtual void RefreshSummonDatabase(string name) { }

    protected override void InitDB()
    {
        var db = database!;
        db.SetData(IsDeath, false);
        lockEnemyDBId = db.GetDataId(lockEnemy);
        db.SetData<GameObject?>(lockEnemyDBId, null);
    }

    /// <summary>Puts the weapon's cell into the blackboard under the same name.</summary>
    protected void CopyCell(string name)
    {
        if (weapon != null && database != null) database.SetData(name, weapon.Cell(name));
    }

    /// <summary>The hit points of turrets and robots: the hero's limit × "gfHp" / 100.</summary>
    protected void SetHpFromHero()
    {
        var db = database!;
        hpDataId = db.GetDataId(GameDefine.HP);
        hpLimitDataId = db.GetDataId(GameDefine.HPLimit);
        int limit = 1;
        if (parent?.database != null && weapon != null)
            limit = Math.Max(1, (int)(parent.database.GetData<int>(GameDefine.HPLimit) * weapon.Cell(SurvivalAtbType.gfHp) / 100f));
        db.SetData(hpLimitDataId, limit);
        db.SetData(hpDataId, limit);
    }

    /// <summary>The child the shots start from, or the summon itself when the model has none.</summary>
    protected void SetMuzzle(string path)
    {
        var m = transform.Find(path);
        if (m == null) Debug.LogWarning(GetType().Name + ": no muzzle \"" + path + "\"; it shoots from its centre");
        database!.SetData(GameDefine.Muzzle, (m ?? transform).gameObject);
    }

    public GameObject? GetLockEnemy()
    {
        if (database == null) return null;
        var o = database.GetData<object>(lockEnemyDBId) as GameObject;
        return o == null || o.IsDestroyed ? null : o;
    }

    public void SetLockEnemy(GameObject? enemy) => database?.SetData(lockEnemyDBId, enemy);

    public override void OnDeath()
    {
        Delete();
        SurvivalEquipManager.summonList.Remove(this);
        weapon?.summonList?.Remove(this);
    }

    public override void Delete()
    {
        isRunning = false;
        Recovery();
    }

    public override void Recovery()
    {
        if (gameObject.IsDestroyed) return;
        gameObject.SetActive(false);
        GameObject.Destroy(gameObject);
    }

    protected float HeroId => parent?.personId ?? 0;
}
