using System.Numerics;
using APP;
using BT;
using Engine;
using Game.Tests.Battle;

namespace Game.Tests;

/// <summary>A unit as the hero and enemy classes will be: HP on its blackboard, the model's meshes flashing, an extra branch for the test.</summary>
internal sealed class TestUnit : PersonAI
{
    public int startHp = 100;
    public ATKType atkType;
    public int atk = 10;
    public Func<TestUnit, BTNode>? branch;
    public int deaths, hpChanges, refreshes;

    protected override void Init()
    {
        base.Init();
        CollectRenderers();
        if (branch != null) _root!.AddChild(branch(this));
    }

    protected override void InitDB()
    {
        hpDataId = database!.GetDataId(GameDefine.HP);
        hpLimitDataId = database.GetDataId(GameDefine.HPLimit);
        database.SetData(hpLimitDataId, startHp);
        database.SetData(hpDataId, startHp);
        database.SetData(GameDefine.ATKType, atkType);
        database.SetData(GameDefine.ATK, atk);
    }

    public override void OnDeath() => deaths++;
    public override void OnHpChange() => hpChanges++;
    public override void RefreshUI() => refreshes++;
}

/// <summary>A hero with HP and nothing else: the hero class without its config reads and tree.</summary>
internal sealed class TestHero : PlayerAI
{
    public int startHp = 100;

    public TestHero() => HPBarName = "";

    protected override void InitHero() { }

    protected override void InitDB()
    {
        hpDataId = database!.GetDataId(GameDefine.HP);
        hpLimitDataId = database.GetDataId(GameDefine.HPLimit);
        database.SetData(hpLimitDataId, startHp);
        database.SetData(hpDataId, startHp);
    }
}

/// <summary>Records the trigger contacts of its object.</summary>
internal sealed class ContactLog : MonoBehaviour, ITriggerHandler
{
    public readonly List<string> Events = new();
    public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.gameObject.tag);
    public void OnTriggerExit(Collider other) => Events.Add("exit " + other.gameObject.tag);
}

/// <summary>A minimal bullet factory: it records what it is asked to make.</summary>
internal sealed class RecordingShots : IShotFactory
{
    public readonly List<(Vector3 dir, Vector3 pos)> Bullets = new();
    public int Launches, Hits;
    public void NewBullet(string bulletName, Vector3 direction, Vector3 startPos, ShootBulletData shootData, AttackData? atkData) => Bullets.Add((direction, startPos));
    public void CreateLaunchParticle(Vector3 direction, Vector3 position, string particleName) => Launches++;
    public void CreateHitParticle(Vector3 position, string particleName) => Hits++;
}

/// <summary>Real content, a fresh world and a clean driver for every units test.</summary>
public abstract class UnitsTestBase : BattleTestBase
{
    public const string Soldier = "Units/TestSoldier";
    public const string Monster = "Units/TestMonster";

    // The base resets the battle statics (shots, damage numbers, camera focus, critical rates) first.
    protected UnitsTestBase()
    {
        Resources.UnloadAll();
        var logic = GameLogic.Instance;
        logic.gameMode = 1;
        logic.playerList.Clear();
        logic.enemyList.Clear();
        logic.Player = null;
        logic.database = null;
        logic.gameCamera = null;
        logic.dmgTextParent = new GameObject("dmgTextParent").transform;
        logic.enemyHpParent = new GameObject("enemyHpParent").transform;
        logic.playerHpParent = new GameObject("playerHpParent").transform;
        logic.bulletGroup = new GameObject("BulletBroup");
    }

    protected static GameObject Spawn(string template, Vector3 at) =>
        Engine.Object.Instantiate(Resources.Load(template), at, Quaternion.Identity)!;

    /// <summary>A unit from a real template, initialised and added to the driver's list of its side.</summary>
    internal static TestUnit Unit(string template, Vector3 at, Action<TestUnit>? setup = null, int id = 1)
    {
        var go = Spawn(template, at);
        var unit = go.AddComponent<TestUnit>();
        setup?.Invoke(unit);
        unit.AIInit(id);
        var logic = GameLogic.Instance;
        if (go.tag == GameDefine.EnemyTag) logic.enemyList.Add(unit);
        return unit;
    }

    /// <summary>A squad hero on the soldier template with HP only (no config, no tree), in the squad list.</summary>
    internal static TestHero Hero(Vector3 at, int hp = 100)
    {
        var go = Spawn(Soldier, at);
        var hero = go.AddComponent<TestHero>();
        hero.startHp = hp;
        hero.AIInit(2);
        GameLogic.Instance.playerList.Add(hero);
        return hero;
    }

    protected Scene LoadLevel()
    {
        World.SceneSource = new JsonSceneSource();
        return SceneManager.LoadScene("Leve001", LoadSceneMode.Additive);
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }
}
