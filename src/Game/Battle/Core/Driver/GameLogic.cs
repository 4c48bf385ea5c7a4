using System.Numerics;
using Engine;
using Engine.Tweening;
using LuaBinding;
using Quellbase;

namespace APP;

/// <summary>Where the driver is in a battle's life: set-up is taken only in <see cref="Idle"/>.</summary>
public enum BattleState
{
    Idle = 0,
    Loading = 1,
    Started = 2,
    Ended = 3,
}

/// <summary>
/// The battle driver: the whole state of the running battle, and the operations through which the scripts
/// start, steer and end battles of the three modes. Units, jobs and effects reach it through <see cref="Instance"/>.
/// </summary>
[LuaExpose("APP")]
public partial class GameLogic
{
    // ---- endless ----
    public List<EndlessArrayData>? arrayData;
    public List<int>? arrayRandomData;
    public int arrayCount;
    public List<Endless.Array>? arrayList;
    public EndlessBossAI? endlessBoss;
    public List<SequenceData>? sequenceData;
    public List<int>? sequenceRandomData;
    public int sequenceCount;
    public List<Sequence>? sequenceList;
    public List<EndlessPlayerAI>? endlessPlayerList;
    public List<EndlessBulletAI>? endlessBulletList;
    public EndlessPlayerAI? endlessPlayer;
    public List<EndlessSkill?>? endlessSkillList;
    public List<EndlessReward>? endlessRewardList;
    public List<EndlessItem?>? endlessItemList;
    public bool isUseLockSkill;
    public int mapId;
    public int selfUid;

    private static GameLogic? _instance;

    // ---- state ----
    public bool isStart;
    public bool isEnd;
    public bool isPause;
    public static bool debugMode;
    public Database? database;
    public GameTimer? gameTimer;
    public GameTask? gameTask;
    public GameRewards? gameRewards;

    // ---- scene roots ----
    public GameObject? land;
    public GameObject? preson;
    public GameObject? bulletGroup;
    public GameObject? playerGroup;
    public GameObject? enemyGroup;
    public GameObject? cameraOffest;
    public Camera? gameCamera;
    public GameObject? gameUIParent;
    public Transform? uiAniParent;
    public Transform? dmgTextParent;
    public Transform? enemyHpParent;
    public Transform? enemyToPlayerParent;
    public Transform? playerHpParent;
    public GameObject? otherGroup;

    // ---- units and counters ----
    private PlayerAI? player;
    /// <summary>The squad; never none, emptied anew at the exit.</summary>
    public List<PlayerAI> playerList = new();
    public LuaTable? playerTeam;
    public PlayerDeathData? playerDeathData;
    public List<AirdropAI>? airdropList;
    public List<BulletAI>? bulletList;
    public List<Corpse>? corpseList;
    public List<RewardAI>? rewardList;
    /// <summary>The live enemies; never none, like <see cref="playerList"/>.</summary>
    public List<PersonAI> enemyList = new();
    public LuaTable? gateData;
    public int enemyDataListIdx;
    public int enemyDeathCount;
    public int enemySum;
    public List<int>? enemyDataList;
    public List<Transform>? enemyCreateArea;
    public int playerDeathCount;
    public int playerRescueCount;
    public int playerUseSkillCount;
    public int gameMode;
    public bool isWin;
    private LastArrow? lastArrow;

    // ---- survival ----
    public List<ExpAI>? expBallList;
    public Pacemaker? pacemaker;
    public int survivalWave;
    public List<SurvivalEnemyCreateData>? survivalEnemyDataList;
    public List<float>? survivalEnemyHPAdditionList;
    public List<float>? survivalEnemyATKAdditionList;
    public List<int>? survivalEnemyBatchList;
    public List<int>? survivalEnemyMaxList;
    public int relifeCount;
    public int sciLv;
    public List<Action>? openWindowWaitList;

    // ---- lifecycle (not in the scripts' field set) ----
    private BattleState _state;
    private int _serial;
    private bool _lost;
    private LoadSceneHelper? _loader;
    private readonly List<Tween> _delays = new();

    public static GameLogic Instance => _instance ??= new GameLogic();

    /// <summary>Idle, loading, started or ended.</summary>
    public BattleState State => _state;

    /// <summary>Grows at every set-up and exit; anything started for an older number is dropped.</summary>
    public int BattleSerial => _serial;

    public LastArrow? LastArrowOf => lastArrow;

    /// <summary>The controlled hero. Only its body is shown; none hides the old one and leaves no hero in control.</summary>
    public PlayerAI? Player
    {
        get => player;
        set
        {
            if (player is { IsDestroyed: false } old) old.ShowHideRole(false);
            player = value;
            if (value is { IsDestroyed: false } hero) hero.ShowHideRole(true);
        }
    }

    public void SetData(string name, object? value) => database?.SetData(name, value);

    public int GetPlayerID() => Player?.personId ?? 0;

    /// <summary>[index in playerList, personId] per hero, the first hero of each id only.</summary>
    public List<List<int>> GetPlayerListID()
    {
        var result = new List<List<int>>();
        var seen = new HashSet<int>();
        for (int i = 0; i < playerList.Count; i++)
            if (seen.Add(playerList[i].personId)) result.Add(new List<int> { i, playerList[i].personId });
        return result;
    }

    public float GetPlayerSkillCDPrecent(int idx) => HeroAt(idx)?.GetSkillCDPrecent() ?? 0f;

    public int GetPlayerSkillCD(int idx) => HeroAt(idx)?.GetSkillCD() ?? 0;

    private PlayerAI? HeroAt(int idx)
    {
        if (idx >= 0 && idx < playerList.Count) return playerList[idx];
        Debug.LogWarning("GameLogic: no hero at index " + idx + "; its skill cooldown reads 0");
        return null;
    }

    /// <summary>The enemies' attribute factor: the gate's number by name, else the survival wave's entry.</summary>
    public double GetEnemyAtbAddition(string name)
    {
        if (gameMode == 1) return gateData != null && gateData[name] is double d ? d : 1.0;
        var list = name == "ATKBuff" ? survivalEnemyATKAdditionList : survivalEnemyHPAdditionList;
        if (list == null || list.Count == 0) return 1.0;
        return list[Math.Clamp(survivalWave, 0, list.Count - 1)];
    }

    public void OnOffDmgText(bool isOn)
    {
        if (DmgText.isOn == isOn) return;
        DmgText.isOn = isOn;
        if (!isOn) DmgText.ClearAll();
    }

    /// <summary>A delay on a value tween that outlives no battle: dropped when the battle it was made for is gone.</summary>
    private void Delay(float seconds, Action done)
    {
        int serial = _serial;
        Tween? tween = null;
        tween = LuaTweenHelper.ToFloat(0, 1, seconds).OnComplete(() =>
        {
            _delays.Remove(tween!);
            if (serial != _serial || _state == BattleState.Idle) return;
            done();
        });
        _delays.Add(tween);
    }

    private void KillDelays()
    {
        foreach (var t in _delays.ToArray()) t.Kill();
        _delays.Clear();
    }

    internal static void ResetForTests()
    {
        _instance = null;
        debugMode = false;
    }
}
