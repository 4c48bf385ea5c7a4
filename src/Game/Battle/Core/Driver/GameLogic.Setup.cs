/*
 * Builds a gate, survival or endless battle in two stages. Each Init method runs its steps through
 * SetUp, which moves _state from Idle to Loading, starts the scene load and creates the lists,
 * timer and managers. When the level scene arrives, the StartLoad callback runs the mode's
 * scene-in step, which calls Begin, starts the mode's jobs and then runs endFunc. _serial rises
 * with each set-up, abort and exit, so a late callback can tell that its battle is gone. A failure
 * in the first stage ends in AbortSetUp and is rethrown; one in the scene-in step ends in ExitGame
 * and BattleStartFailed.
 */
using System.Numerics;
using Debuger;
using Engine;
using LuaBinding;

namespace APP;

public partial class GameLogic
{
    /// <summary>
    /// Used when a gate's levelMap is empty. It goes to LoadScene letter by letter, so its spelling
    /// must match the scene.
    /// </summary>
    public const string DefaultLevel = "Leve001";

    /// <summary>Sets a gate battle up on its level scene; the scene-in step starts it and calls endFunc.</summary>
    public void Init(LuaTable data, LuaFunction updateFunc, LuaFunction endFunc) =>
        SetUp("Init", () =>
        {
            if (debugMode) DebugHelper.Instance.NormalModeOnOff(true);
            // Must come first: StartLoad needs _loader and BindRoots needs land.
            FindLoader();
            // Read now what the scene-in step needs, so bad data fails the set-up rather than a half-started battle.
            BattleData.Text(data, "staff");
            // The results are dropped; these calls are made for the error they throw on a missing
            // or wrong value.
            BattleData.Number(data, "time");
            BattleData.Number(data, "airdrop");
            BattleData.Number(data, "type");
            string level = BattleData.Text(data, "levelMap");
            if (level == "") level = DefaultLevel;
            // The scene-in step uses gameTimer, gateData and the lists made below, so it counts on
            // the scene arriving after these steps have finished.
            StartLoad(level, updateFunc, scene => GateSceneIn(scene, data, endFunc));
            BindRoots();
            HideStars();
            var arrow = Child(gameUIParent!.transform, "lastArrow").gameObject;
            lastArrow = arrow.GetComponent<LastArrow>() ?? arrow.AddComponent<LastArrow>();
            lastArrow.Init();
            database = new Database();
            gameTimer = new GameTimer();
            gameTask = new GameTask(data);
            gameRewards = GameRewards.InitGateReward(BattleData.Table(data, "rewardList"));
            // Needs BindRoots before it: without cameraOffest, Camera() gives null and the camera
            // would silently stay uninitialised.
            CameraInit();
            playerList = new();
            enemyList = new();
            airdropList = new();
            bulletList = new();
            corpseList = new();
            rewardList = new();
            gateData = data;
            playerTeam = GameCallLua.GetPlayerTeam();
            PoolManager.Init();
            EnemyManager.Init(1);
            gameMode = 1;
            enemySum = 0;
            sciLv = 0;
            // ExitGame leaves isWin as it was; a stale true would stop GameCountDown and make
            // GameLose refuse.
            isWin = false;
            DmgTextSwitch(true);
            DamageRulesInit();
            // Paired with GameEvent.Close in ExitGame and AbortSetUp.
            GameEvent.Start();
            ScienceManager.Instance.Init();
        });

    /// <summary>Sets a survival run up on the map of data.map.</summary>
    public void InitSurvival(LuaTable data, LuaFunction updateFunc, LuaFunction endFunc) =>
        SetUp("InitSurvival", () =>
        {
            if (debugMode) DebugHelper.Instance.SurvivalModeOnOff(true);
            FindLoader();
            var map = BattleData.Table(data, "map");
            StartLoad(BattleData.Text(map, "levelMap"), updateFunc, scene => SurvivalSceneIn(scene, data, endFunc));
            BindRoots();
            HideStars();
            database = new Database();
            gameTimer = new GameTimer();
            gameTask = new GameTask();
            gameRewards = GameRewards.InitSurvivalReward(BattleData.Text(map, "dropMax"));
            CameraInit();
            playerList = new();
            enemyList = new();
            bulletList = new();
            expBallList = new();
            corpseList = new();
            rewardList = new();
            // Only the map part is kept here, so StartSurvivalGame reads the run's time from the
            // map table, not from data.
            gateData = map;
            // OnSurvivalPlayerDeath asks the pacemaker before the spare revives, so one left from
            // an earlier run would give a free revive.
            pacemaker = null;
            PoolManager.Init();
            EnemyManager.Init(2);
            gameMode = 2;
            enemySum = 0;
            // StartSurvivalGame turns a nonzero sciLv into experience, so a value from an earlier
            // battle must not remain.
            sciLv = 0;
            isWin = false;
            DmgTextSwitch(GameCallLua.GetDmgTextOnOff());
            DamageRulesInit();
            relifeCount = 0;
            // AddWaitWindow opens a window only when it is the sole entry, so a leftover entry
            // would keep the first one shut.
            openWindowWaitList = new();
            GameEvent.Start();
            ScienceManager.Instance.Init();
        });

    /// <summary>Sets an endless battle up on the map of data.map.</summary>
    public void InitEndless(LuaTable data, LuaFunction updateFunc, LuaFunction endFunc) =>
        SetUp("InitEndless", () =>
        {
            GameGuide.isGuide = false;
            FindLoader();
            var map = BattleData.Table(data, "map");
            StartLoad(BattleData.Text(map, "map_name"), updateFunc, scene => EndlessSceneIn(scene, data, endFunc));
            BindRoots();
            HideStars();
            database = new Database();
            database.SetData(GameDefine.IsUseJoyStick, false);
            database.SetData(GameDefine.JoyStickAngle, 0.0);
            database.SetData(GameDefine.JoyStickDV, Vector3.Zero);
            gameTimer = new GameTimer();
            gameTask = new GameTask();
            CameraInit();
            endlessPlayerList = new();
            endlessBulletList = new();
            corpseList = new();
            rewardList = new();
            arrayList = new();
            sequenceList = new();
            endlessRewardList = new();
            endlessBoss = null;
            SequenceCreate.Clear();
            gateData = data;
            mapId = (int)BattleData.Number(map, "map_id");
            selfUid = (int)BattleData.Number(data, "self_uid");
            ParticleController.Instance.Init(BattleData.Table(data, "particle_switch"));
            PoolManager.Init();
            EndlessEnemyManager.Init();
            RouteTable.Current = RouteTable.Load();
            InitEndlessTables();
            enemySum = 0;
            gameMode = 3;
            isWin = false;
            DmgTextSwitch(GameCallLua.GetDmgTextOnOff());
            relifeCount = 0;
            GameEvent.Start();
        });

    // ---- scene-in steps ----

    private void GateSceneIn(Scene scene, LuaTable data, LuaFunction endFunc)
    {
        EnemyCreate.ReadEnemyCreateArea(scene, BattleData.Number(data, "type") == 3);
        // Begin precedes StartGame, so the squad and jobs are made in a battle that already counts
        // as started; endFunc comes last, when they exist.
        Begin();
        StartGame();
        endFunc.Run();
    }

    private void SurvivalSceneIn(Scene scene, LuaTable data, LuaFunction endFunc)
    {
        EnemyCreate.ReadEnemyCreateArea(scene, false);
        // Has to precede StartSurvivalGame, which equips the start weapon through this manager. A
        // missing equip_unlock is passed on as null, while a missing character throws.
        SurvivalEquipManager.InitManager(data["equip_unlock"] as LuaTable);
        Begin();
        StartSurvivalGame((int)BattleData.Number(data, "character"));
        endFunc.Run();
    }

    private void EndlessSceneIn(Scene scene, LuaTable data, LuaFunction endFunc)
    {
        // Endless adds no GameCountDown, whose constructor sets the clock to zero for a gate, so
        // the timer is reset here.
        GameTimer.Reset();
        EnemyCreate.ReadEnemyCreateArea(scene, false);
        // Unlike the other modes, the field is filled before Begin. These four tables are not
        // checked by BattleData: a missing one is passed on as null.
        ArrayCreate.CreateWithTable(data["arraies"] as LuaTable, 0);
        SequenceCreate.CreateWithTable(data["sequences"] as LuaTable);
        EndlessPlayerCreate.CreateWithTable(data["players"] as LuaTable);
        EndlessItemBallCretae.Create(data["items"] as LuaTable);
        Begin();
        StartEndlessGame();
        endFunc.Run();
    }

    /// <summary>
    /// Until isStart is set, PauseGame, ResumeGame and RelifePlayer return at once; until _state is
    /// Started, a win or loss does not move it to Ended.
    /// </summary>
    private void Begin()
    {
        isStart = true;
        isPause = false;
        _state = BattleState.Started;
    }

    // ---- shared steps ----

    /// <summary>
    /// Runs a set-up only while no battle is set up. A step that fails cancels the load and leaves the driver
    /// idle; the error goes on to the calling script.
    /// </summary>
    private void SetUp(string what, Action steps)
    {
        // Ended is refused too, so a won or lost battle still needs ExitGame before the next
        // set-up.
        if (_state != BattleState.Idle)
            throw new InvalidOperationException("GameLogic." + what + ": a battle is already " + _state.ToString().ToLowerInvariant() + "; call ExitGame first");
        // Raised before the steps run, because StartLoad copies the number for its callbacks.
        _serial++;
        _state = BattleState.Loading;
        _lost = false;
        try
        {
            steps();
        }
        catch (Exception e)
        {
            Debug.LogError("GameLogic." + what + " failed: " + e.Message);
            // The driver is idle again before the error reaches the script, so the script can try
            // another set-up straight away.
            AbortSetUp();
            throw;
        }
    }

    /// <summary>
    /// Lighter than ExitGame, as no scene has come in and no units of this battle exist. It can
    /// follow a failure at any step, so gameTimer may be null or belong to an earlier battle.
    /// </summary>
    private void AbortSetUp()
    {
        _loader?.CancelLoad();
        gameTimer?.Stop();
        GameEvent.Close();
        PoolManager.Clear();
        // Both are switched off because gameMode is set late in the steps and may still name the
        // earlier battle's mode.
        if (debugMode) { DebugHelper.Instance.NormalModeOnOff(false); DebugHelper.Instance.SurvivalModeOnOff(false); }
        isStart = isEnd = isPause = false;
        _serial++;
        _state = BattleState.Idle;
    }

    private void FindLoader()
    {
        land = GameObject.Find("Land") ?? throw new InvalidOperationException("no scene object \"Land\"");
        _loader = land.GetComponent<LoadSceneHelper>() ?? land.AddComponent<LoadSceneHelper>();
    }

    private void StartLoad(string level, LuaFunction updateFunc, Action<Scene> sceneIn)
    {
        // A load started under number 5 is stale once an exit makes it 6 and a new set-up 7: its
        // scene is unloaded although _state is Loading again.
        int serial = _serial;
        bool ok = _loader!.LoadScene(level, v => updateFunc.Run(v), scene =>
        {
            // A scene that comes in for a battle that has gone (failed, exited, replaced) starts nothing.
            if (serial != _serial || _state != BattleState.Loading)
            {
                Debug.LogWarning("GameLogic: level scene \"" + level + "\" came in for an old battle; unloaded");
                SceneManager.UnloadSceneAsync(scene.name);
                return;
            }
            try
            {
                sceneIn(scene);
            }
            catch (Exception e)
            {
                // Whatever the step made goes again, and the script hears of it: no battle stays half started.
                Debug.LogError("GameLogic: the battle on \"" + level + "\" could not start: " + e.Message);
                if (_state == BattleState.Loading) _state = BattleState.Started; // the scene is in: exit unloads it
                // Tears down before the script is told, so that the script finds the driver idle.
                ExitGame();
                GameCallLua.BattleStartFailed(e.Message);
            }
        }, System.Array.Empty<LoadAction>(), reason =>
        {
            // A late failure of an old load must not abort the battle that has replaced it.
            if (serial != _serial) return;
            Debug.LogError("GameLogic: the battle cannot start, level scene \"" + level + "\" failed: " + reason);
            AbortSetUp();
            GameCallLua.BattleStartFailed(reason);
        });
        // Thrown so that the catch in SetUp cleans up and the remaining steps do not run.
        if (!ok) throw new InvalidOperationException("level scene \"" + level + "\" cannot be loaded");
    }

    /// <summary>
    /// Parents are bound before their children. The names are matched exactly, odd spellings
    /// included, so renaming a scene object makes the set-up fail.
    /// </summary>
    private void BindRoots()
    {
        var landT = land!.transform;
        preson = Child(landT, "Person").gameObject;
        bulletGroup = Child(landT, "BulletBroup").gameObject;
        playerGroup = Child(preson.transform, "PlayerGroup").gameObject;
        enemyGroup = Child(preson.transform, "EnemyGroup").gameObject;
        cameraOffest = Child(playerGroup.transform, "CameraOffest").gameObject;
        gameCamera = Child(cameraOffest.transform, "Camera").gameObject.GetComponent<Camera>()
            ?? throw new InvalidOperationException("no camera on \"CameraOffest/Camera\"");
        gameUIParent = Child(preson.transform, "Canvas").gameObject;
        var canvas = gameUIParent.transform;
        uiAniParent = Child(canvas, "uiAniParent");
        dmgTextParent = Child(canvas, "dmgTextParent");
        enemyHpParent = Child(canvas, "enemyHpParent");
        enemyToPlayerParent = Child(canvas, "enemyToPlayerParent");
        playerHpParent = Child(canvas, "playerHpParent");
        otherGroup = Child(landT, "OtherGroup").gameObject;
    }

    private void HideStars()
    {
        for (int i = 0; i < 3; i++) Child(gameUIParent!.transform, "listStar" + i).gameObject.SetActive(false);
    }

    /// <summary>
    /// Searches direct children only and returns the first match; deeper objects are reached by
    /// chaining calls. It throws rather than giving null, so callers need no check.
    /// </summary>
    private static Transform Child(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).name == name) return parent.GetChild(i);
        throw new InvalidOperationException("no scene object \"" + name + "\" under \"" + parent.name + "\"");
    }

    private void InitEndlessTables()
    {
        arrayData = new();
        arrayRandomData = new();
        sequenceData = new();
        sequenceRandomData = new();
        endlessSkillList = new();
        endlessItemList = new();
        using (var rows = GameDefine.GetConfigTable(GameDefine.defineEndless, "array"))
            for (int i = 1; rows != null && i <= rows.Length; i++)
                if (rows[i] is LuaTable row)
                {
                    var d = new EndlessArrayData(row);
                    // Stores the index the row is about to get, so it must run before the Add
                    // below. Rows used, unused, used give arrayRandomData 0 and 2, and arrayCount
                    // 2.
                    if (d.isUse) arrayRandomData.Add(arrayData.Count);
                    arrayData.Add(d);
                }
        arrayCount = arrayRandomData.Count;
        // The sum is static and would otherwise grow with each battle. Used rows of weight 30 and
        // 20 with an unused one of 50 give 50.
        SequenceCreate.sumWeight = 0;
        using (var rows = GameDefine.GetConfigTable(GameDefine.defineEndless, "sequence"))
            for (int i = 1; rows != null && i <= rows.Length; i++)
                if (rows[i] is LuaTable row)
                {
                    var d = new SequenceData(row);
                    if (d.isUse) { sequenceRandomData.Add(sequenceData.Count); SequenceCreate.sumWeight += d.weight; }
                    sequenceData.Add(d);
                }
        sequenceCount = sequenceRandomData.Count;
        // Skill ids start at 1 and list positions at 0, so skill 4 sits at position 3.
        for (int id = 1; id <= 4; id++) endlessSkillList.Add(EndlessSkill.Create(id));
        // Only the row count is used here: item i is created from its number and sits at position
        // i - 1.
        using (var rows = GameDefine.GetConfigTable(GameDefine.defineEndless, "item"))
            for (int i = 1; rows != null && i <= rows.Length; i++) endlessItemList.Add(EndlessItem.Create(i));
    }
}
