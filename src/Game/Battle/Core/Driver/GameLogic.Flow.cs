/*
 * Runs a battle from its first spawn to its teardown. For a gate, StartGame resets the spawn plan
 * and registers timer jobs; from then on those jobs and the deaths of units drive the flow, and
 * EnemyDeath and PlayerDeath update the counts and may end in GameWin or GameLose. gameMode picks
 * the branch: 1 for a gate, 2 for survival, 3 for endless. isWin and _lost shut each other out, so
 * the first result stands, though RelifePlayer can take back a loss. ExitGame must run before the
 * next battle, because SetUp accepts one only while _state is Idle.
 */
using Debuger;
using Engine;

namespace APP;

public partial class GameLogic
{
    /// <summary>Creates the squad and registers the gate's jobs; the clock job first.</summary>
    public void StartGame()
    {
        var team = playerTeam;
        // Slots count from 1 as in Lua; one that is not a number, or is 0 or less, creates nobody.
        for (int i = 1; team != null && i <= team.Length; i++)
            if (team[i] is double id && (int)id > 0) PlayerCreate.NewPlayer((int)id, PlayerCreate.birth_pos);
        // List and index restart together: CreateEnemyByData walks the list by this index, and a
        // leftover index would skip the first ids of the new plan.
        enemyDataList = new List<int>();
        enemyDataListIdx = 0;
        enemyDeathCount = playerDeathCount = playerRescueCount = playerUseSkillCount = 0;
        EnemyCreate.RandomEnemyDataList(BattleData.Text(gateData!, "staff"));
        int type = GateType;
        if (type is 1 or 4) GameCallLua.RefreshGateDetail(EnemyCreate.enemySum);
        // With time 60, a type 1 or 4 gate warns past 55, turns its enemies crazy past 60 and is
        // lost past 90; other types are lost past 60.
        gameTimer!.Add(nameof(GameCountDown), new GameCountDown((float)BattleData.Number(gateData!, "time"), type is not (1 or 4)));
        if (EnemyCreate.isBirthSelectPoint)
        {
            EnemyCreate.CreateAll();
            gameTimer.Add(nameof(RaceModeRevive), new RaceModeRevive());
        }
        else gameTimer.Add(nameof(CreateEnemyTimer), new CreateEnemyTimer(EnemyCreate.enemySum));
        int airdrops = (int)BattleData.Number(gateData!, "airdrop");
        if (airdrops != 0) gameTimer.Add(nameof(CreateAirdropTimer), new CreateAirdropTimer(GameDefine.airdropInterval, airdrops));
    }

    private int GateType => gateData != null && gateData["type"] is double t ? (int)t : 0;

    /// <summary>Holds every unit and job; the clock stands. Gate and survival only.</summary>
    public void PauseGame()
    {
        // Pauses are not counted: a second call does nothing, and one ResumeGame undoes them all.
        if (!isStart || isPause || gameMode == 3) return;
        isPause = true;
        if (gameMode == 2) OnSurvivalPauseGame();
        SetRunning(bulletList, false);
        SetRunning(playerList, false);
        SetRunning(enemyList, false);
        SetRunning(airdropList, false);
        gameTimer?.Pause();
    }

    /// <summary>
    /// Also reached from OnWaitWindowClose when the last queued window closes; it does nothing
    /// unless the battle is paused.
    /// </summary>
    public void ResumeGame()
    {
        if (!isStart || !isPause || gameMode == 3) return;
        isPause = false;
        if (gameMode == 2) OnSurvivalResumeGame();
        SetRunning(bulletList, true);
        SetRunning(playerList, true);
        SetRunning(enemyList, true);
        SetRunning(airdropList, true);
        gameTimer?.Resume();
    }

    /// <summary>
    /// A list may be null when the mode's set-up does not create it. The loop runs over a copy, so
    /// a unit may leave the list meanwhile.
    /// </summary>
    private static void SetRunning<T>(List<T>? units, bool running) where T : PersonAI
    {
        if (units == null) return;
        foreach (var u in units.ToArray())
            if (running) u.Resume(); else u.Pause();
    }

    /// <summary>
    /// A gate or survival enemy has died. A second report of the same life is ignored: the first marks it, and a
    /// pooled enemy counts again once it is back on the live list. The unit's own death step may already have
    /// taken it off the list.
    /// </summary>
    public void EnemyDeath(EnemyAI e)
    {
        // Must be read before the removal below. A marked enemy that is still listed is a reused
        // one in a new life and counts; marked and unlisted is a repeat.
        bool listed = enemyList.Contains(e);
        if (e.deathReported && !listed)
        {
            Debug.LogWarning("GameLogic: EnemyDeath of an enemy that is not alive in this battle; ignored");
            return;
        }
        e.deathReported = true;
        enemyList.Remove(e);
        // The spawn steps compare enemySum with their caps, so a death that did not lower it would
        // keep a place blocked.
        if (e.isIncludedEnemySum) enemySum--;
        int id = e.personId;
        EnemyCreate.SetEnemyAITypeOneCount(id, false);
        // Taken now because the delayed reward below runs 0.5 s later, when the unit may have
        // moved or been reused.
        var pos = e.transform.position;
        switch (gameMode)
        {
            case 2:
                GameCallLua.AddSurvivalSaveKill(id);
                break;
            case 1:
                if (e.database != null && e.database.ContainsData(GameDefine.SourceOfHurtID))
                    GameCallLua.AddGateSaveKill(e.database.GetData<int>(GameDefine.SourceOfHurtID), id);
                if (id == 32) Delay(0.5f, () => gameRewards?.CreateGateReward(pos));
                else gameRewards?.CreateGateReward(pos);
                break;
            default:
                enemyDeathCount++;
                GameEvent.Trigger(GameDefine.EventOnEnemyDeath);
                return;
        }
        // n counts summons too, unlike countedDeathCount, which decides the win.
        int n = ++enemyDeathCount;
        if (gameMode == 2) OnSurvivalEnemyDeath(id, pos, e.database?.GetData<int>(GameDefine.SurvivalWave) ?? 0);
        else
        {
            gameTask?.UpdateTask6(n, id);
            // Only planned enemies count toward the win: a boss's summons are not planned.
            if (e.isIncludedEnemySum) EnemyCreate.countedDeathCount++;
            if (GateType != 3)
            {
                // With 20 planned enemies and 17 of them dead, left is 3 and the arrow shows.
                int left = EnemyCreate.enemySum - EnemyCreate.countedDeathCount;
                GameCallLua.RefreshGateDetail(left);
                if (left <= 3) lastArrow?.Show();
            }
            // Gates with chosen birth points are not won here; their dead go to RaceModeRevive.
            // Elsewhere the last planned death wins, and a summon dying later does not report the
            // win again.
            if (EnemyCreate.isBirthSelectPoint)
            {
                RaceModeRevive.AddReviveData(id, e.birthPos);
            }
            else if (e.isIncludedEnemySum && EnemyCreate.enemySum == EnemyCreate.countedDeathCount) GameWin(true);
        }
        GameEvent.Trigger(GameDefine.EventOnEnemyDeath);
    }

    /// <summary>A hero has died (it has already left playerList).</summary>
    public void PlayerDeath(PlayerAI p)
    {
        playerDeathCount++;
        // playerDeathData is null until a death is recorded, so UpdateTask1 hears of the first
        // death and UpdateTask2 of each one. The test must stay ahead of the assignment.
        if (playerDeathData == null) gameTask?.UpdateTask1(playerDeathCount);
        gameTask?.UpdateTask2(playerDeathCount);
        // Recorded before the mode branch, because OnSurvivalPlayerDeath may call RelifePlayer at
        // once, which does nothing without it.
        playerDeathData = new PlayerDeathData(p.personId, p.transform.position);
        if (gameMode == 2) OnSurvivalPlayerDeath();
        else if (gameMode == 1)
        {
            if (playerList is { Count: > 0 })
            {
                var same = playerList.Find(h => h.personId == p.personId);
                same?.database?.SetData(GameDefine.ForbidSkill, false);
                ChangePlayer();
            }
            else GameLose(true);
        }
    }

    /// <summary>Passes control to the hero after the controlled one (the first when it is last or gone).</summary>
    public void ChangePlayer()
    {
        if (playerList == null || playerList.Count == 0) return;
        PlayerAI next;
        if (playerList.Count == 1) next = playerList[0];
        else
        {
            int idx = player == null ? -1 : playerList.IndexOf(player);
            next = idx == -1 || idx == playerList.Count - 1 ? playerList[0] : playerList[idx + 1];
        }
        Player = next;
        CameraRefresh();
        foreach (var h in playerList.ToArray()) h.RefreshUI();
        GameCallLua.RefreshChangePlayerBtn();
    }

    /// <summary>
    /// Adds 5 % of the limit, cut to a whole number: a limit of 1010 gives 50, and one below 20
    /// gives nothing.
    /// </summary>
    public void RecoverPlayerHp()
    {
        if (Player == null) return;
        Player.HP += (int)(Player.LimitHp * 0.05f);
    }

    /// <summary>Reports the win once; the window opens now or after 5 s. A win after a reported loss is refused.</summary>
    public void GameWin(bool delay)
    {
        if (_lost)
        {
            Debug.LogWarning("GameLogic: GameWin after a loss in this battle; refused");
            return;
        }
        isEnd = true;
        if (_state == BattleState.Started) _state = BattleState.Ended;
        if (isWin) return;
        // From here GameCountDown returns at once, so the clock stays at the winning time and no
        // running update follows the success below.
        isWin = true;
        GameCallLua.PlaySound2D("win");
        gameTask?.UpdateTask1(playerDeathCount);
        gameTask?.UpdateTask3(TaskState.success, GameTimer.gameTime);
        GameCallLua.SetWin(gameMode);
        if (!delay) GameCallLua.OpenWinWindow();
        else Delay(5f, GameCallLua.OpenWinWindow);
    }

    /// <summary>Reports a loss on every call (the countdown calls it each tick after the time-out); refused after a win.</summary>
    public void GameLose(bool canRelife)
    {
        if (isWin)
        {
            Debug.LogWarning("GameLogic: GameLose after a win in this battle; refused");
            return;
        }
        isEnd = true;
        // Blocks GameWin until RelifePlayer or the next set-up clears it.
        _lost = true;
        if (_state == BattleState.Started) _state = BattleState.Ended;
        GameCallLua.PlaySound2D("fail");
        GameCallLua.OpenLoseWindow(canRelife);
    }

    /// <summary>Tears the battle down in its fixed order. During loading it cancels the load first.</summary>
    public void ExitGame()
    {
        if (_state == BattleState.Idle)
        {
            Debug.LogWarning("GameLogic: ExitGame without a battle; nothing to do");
            return;
        }
        bool wasLoading = _state == BattleState.Loading;
        if (wasLoading) _loader?.CancelLoad();
        // Delays and jobs stop first, so that none of them spawns or reports anything while the
        // units are being deleted.
        KillDelays();
        gameTimer?.Stop();
        CameraClose();
        if (lastArrow != null && !lastArrow.IsDestroyed) lastArrow.Hide();
        isStart = isEnd = isPause = false;
        if (gameMode == 3) OnEndlessExitGame();
        else if (gameMode == 2) OnSurvivalExitGame();
        else if (debugMode) DebugHelper.Instance.NormalModeOnOff(false);
        DeleteAll(bulletList);
        DeleteAll(enemyList);
        DeleteAll(playerList);
        // The inner check reads Count again, in case one Delete takes several corpses off the
        // list.
        if (corpseList != null)
            for (int i = corpseList.Count - 1; i >= 0; i--)
                if (i < corpseList.Count) corpseList[i].Delete();
        DeleteAll(rewardList);
        // Emptied as well, because InitSurvival makes no new airdropList while PauseGame still
        // walks it in survival.
        if (airdropList != null) { DeleteAll(airdropList); airdropList.Clear(); }
        DmgTextClearAll();
        if (gameMode == 3) EndlessEnemyManager.Clear();
        else EnemyManager.Clear();
        GameEvent.Close();
        // During loading no scene has come in yet; a late one is unloaded by the StartLoad
        // callback, which sees the raised _serial.
        if (!wasLoading) LoadSceneHelper.RemoveScene();
        PoolManager.Clear();
        gameRewards = null;
        // Otherwise the next battle's first death would not count as its first, and RelifePlayer
        // could bring back a hero of this battle.
        playerDeathData = null;
        bulletList = null;
        player = null;
        playerList = new();
        rewardList = null;
        // Empty rather than null, since EnemyDeath and GameCountDown use the list without a null
        // check.
        enemyList = new();
        DeletePooled(bulletGroup);
        DeletePooled(otherGroup);
        _serial++;
        _state = BattleState.Idle;
    }

    /// <summary>
    /// Works on a copy from the end, and skips units that an earlier Delete has already destroyed.
    /// The list itself is not cleared here.
    /// </summary>
    private static void DeleteAll<T>(List<T>? units) where T : PersonAI
    {
        if (units == null) return;
        var snapshot = units.ToArray();
        for (int i = snapshot.Length - 1; i >= 0; i--)
            if (!snapshot[i].IsDestroyed) snapshot[i].Delete();
    }

    /// <summary>
    /// Goes backwards so that a child leaving the group does not shift those still to come;
    /// children without an IPoolItem are left alone.
    /// </summary>
    private static void DeletePooled(GameObject? group)
    {
        if (group == null || group.IsDestroyed) return;
        var t = group.transform;
        for (int i = t.childCount - 1; i >= 0; i--)
            t.GetChild(i).gameObject.GetComponent<IPoolItem>()?.Delete();
    }
}
