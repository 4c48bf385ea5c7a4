using System.Globalization;
using System.Numerics;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// Enemy spawning as far as the gate flow needs it: the spawn order from the gate's "staff" ("id:count,..."),
/// the gate's total, the map's birth points, and enemies made at a place around the hero.
/// </summary>
public static class EnemyCreate
{
    public static readonly Color EnemyColor = new(0.85f, 0.25f, 0.2f);

    /// <summary>The gate's planned enemy total (not the live count of the driver).</summary>
    public static int enemySum;
    public static bool isBirthSelectPoint;
    public static Vector3 playerBirthPoint;
    public static readonly List<Vector3> enemyBirthPoints = new();
    public static int aiTypeOneCount;

    /// <summary>Reads "Map/PlayerBirthPoint" and, for a race map, the children of "Map/EnemyBirthList".</summary>
    public static void ReadEnemyCreateArea(Scene? scene, bool hasBirthPoints)
    {
        playerBirthPoint = Vector3.Zero;
        PlayerCreate.birth_pos = PlayerCreate.end_pos = Vector3.Zero;
        enemyBirthPoints.Clear();
        isBirthSelectPoint = false;
        var map = scene?.GetRootGameObjects().FirstOrDefault(r => r.name == "Map");
        if (map == null)
        {
            Debug.LogWarning("EnemyCreate: the level scene has no \"Map\"; heroes start at the origin");
            return;
        }
        var birth = map.transform.Find("PlayerBirthPoint");
        if (birth != null) playerBirthPoint = birth.position;
        PlayerCreate.birth_pos = playerBirthPoint;
        if (map.transform.Find("EndPoint") is { } end) PlayerCreate.end_pos = end.position;
        if (!hasBirthPoints) return;
        var list = map.transform.Find("EnemyBirthList");
        if (list == null) return;
        for (int i = 0; i < list.childCount; i++) enemyBirthPoints.Add(list.GetChild(i).position);
        isBirthSelectPoint = enemyBirthPoints.Count > 0;
    }

    /// <summary>Fills the driver's spawn order from "staff" and sets the gate's total.</summary>
    public static void RandomEnemyDataList(LuaTable gateData)
    {
        var list = GameLogic.Instance.enemyDataList ??= new List<int>();
        list.Clear();
        string staff = BattleData.Text(gateData, "staff");
        foreach (var part in staff.Split(new[] { ',', ';' }, StringSplitOptions.RemoveEmptyEntries))
        {
            var pair = part.Split(':');
            if (pair.Length != 2
                || !int.TryParse(pair[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
                || !int.TryParse(pair[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int count))
            {
                Debug.LogError("EnemyCreate: staff entry \"" + part + "\" is not id:count; skipped");
                continue;
            }
            for (int i = 0; i < count; i++) list.Add(id);
        }
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = BattleRandom.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        enemySum = list.Count;
    }

    /// <summary>A race gate: every enemy at once, spread over the birth points.</summary>
    public static void CreateAll()
    {
        var ids = GameLogic.Instance.enemyDataList ?? new List<int>();
        for (int i = 0; i < ids.Count; i++)
        {
            var at = enemyBirthPoints.Count > 0 ? enemyBirthPoints[i % enemyBirthPoints.Count] : playerBirthPoint;
            Make(ids[i], at, 1, true);
        }
    }

    /// <summary>One enemy on a ring around the controlled hero.</summary>
    public static EnemyAI CreateOne(int id, int wave, bool counted)
    {
        var hero = GameLogic.Instance.Player;
        var centre = hero != null ? hero.transform.position : playerBirthPoint;
        float angle = BattleRandom.Range(0f, MathF.Tau);
        float r = BattleRandom.Range(8f, 14f);
        return Make(id, centre + new Vector3(MathF.Cos(angle) * r, 0, MathF.Sin(angle) * r), wave, counted);
    }

    private static EnemyAI Make(int id, Vector3 at, int wave, bool counted)
    {
        var logic = GameLogic.Instance;
        var enemy = UnitBody.Make<EnemyAI>("Enemy" + id, UnitBody.MonsterTemplate, logic.enemyGroup?.transform, at, EnemyColor, 1.6f);
        enemy.HPBarName = PersonAI.EnemyHPBar;
        enemy.Begin(id, 300);
        enemy.birthPos = at;
        enemy.isIncludedEnemySum = counted;
        enemy.database!.SetData(GameDefine.SurvivalWave, wave);
        enemy.database.SetData(GameDefine.ATKType, AtkTypeOf(id));
        logic.enemyList.Add(enemy);
        if (counted) logic.enemySum++;
        return enemy;
    }

    // The damage rules read the target's attack type; a row without one counts as the first type.
    private static ATKType AtkTypeOf(int id)
    {
        using var row = GameDefine.GetConfigTable(GameDefine.defineGame, "enemy", id);
        return row?.Get("ATKType") is double d && d >= 1 && d <= 3 ? (ATKType)(int)d : ATKType.Scissors;
    }

    public static void SetEnemyAITypeOneCount(bool add)
    {
        aiTypeOneCount = Math.Max(0, aiTypeOneCount + (add ? 1 : -1));
    }

    /// <summary>Whether the enemy config says AI kind 1 for that id.</summary>
    public static bool IsAITypeOne(int id)
    {
        using var row = GameDefine.GetConfigTable(GameDefine.defineGame, "enemy", id);
        return row?.Get("ai") is string ai && ai == "1";
    }
}

/// <summary>Enemy templates and pools by id, opened per battle.</summary>
public static class EnemyManager
{
    public static int mode;

    /// <summary>Enemy id to the last wave that needs its model.</summary>
    public static readonly Dictionary<int, int> loadedPrefabs = new();

    public static void Init(int gameMode) => mode = gameMode;

    /// <summary>Marks the enemy's model as needed up to that wave.</summary>
    public static void LoadPrefab(int id, int wave) =>
        loadedPrefabs[id] = loadedPrefabs.TryGetValue(id, out int last) ? Math.Max(last, wave) : wave;

    public static void Clear()
    {
        mode = 0;
        loadedPrefabs.Clear();
    }
}
