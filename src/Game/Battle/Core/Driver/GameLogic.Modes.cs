using System.Numerics;
using Debuger;
using Engine;

namespace APP;

// The survival and endless hooks of the driver, as far as the set-ups, deaths and exit call them; their
// own flow fills them in.
public partial class GameLogic
{
    private Action? _upgradeWindow;
    private Action? _boxWindow;

    /// <summary>Starts the survival run of that hero, in the order the survival parts rely on.</summary>
    public void StartSurvivalGame(int id)
    {
        gameTimer!.Add(nameof(BuffTimer), new BuffTimer());
        SurvivalAtbManager.InitManager();
        var hero = PlayerCreate.NewPlayer(id, PlayerCreate.birth_pos);
        Player = hero;
        SurvivalHero.RefreshHp();
        SurvivalHero.RefreshSpeed();
        // Ranges are measured afresh for each run, before the start weapon reports its own.
        SurvivalWeaponTimer.InitRange();
        SurvivalSkillManager.InitManager((int)CharacterCell(id, "skillId2"));
        int startWeapon = (int)CharacterCell(id, "startWeapon");
        if (!SurvivalEquipManager.AddEquip(startWeapon))
            Debug.LogError("GameLogic: the start weapon " + startWeapon + " of hero " + id + " could not be equipped");
        SurvivalDebugEquip.Apply();
        survivalEnemyDataList = new();
        survivalEnemyHPAdditionList = new();
        survivalEnemyATKAdditionList = new();
        survivalEnemyBatchList = new();
        survivalEnemyMaxList = new();
        enemyDataListIdx = enemyDeathCount = playerDeathCount = playerRescueCount = playerUseSkillCount = 0;
        gameTimer.Add(nameof(SurvivalTiming), new SurvivalTiming((float)(gateData?["time"] is double t ? t : 0)));
        SurvivalEnemyCreateManager.CreateSurvivalEnemyDataList();
        gameTimer.Add(nameof(SurvivalCreateEnemy), new SurvivalCreateEnemy(survivalEnemyDataList.Count));
        gameTimer.Add(GameTimer.SurvivalWeaponTimerName, new SurvivalWeaponTimer());
        if (sciLv != 0)
        {
            int levels = sciLv;
            Delay(0.7f, () =>
            {
                for (int k = 2; k <= levels + 1; k++)
                    GameCallLua.AddExp((float)GameDefine.GetConfigTableData<double>(GameDefine.defineSurvival, "exp", k, "exp"));
            });
        }
    }

    private static double CharacterCell(int id, string column)
    {
        using var row = GameDefine.GetConfigTable(GameDefine.defineGame, "character", id);
        return row?[column] is double d ? d : 0;
    }

    /// <summary>
    /// One spawn batch of a wave: up to the wave's batch size of ids from its plan. A normal enemy over the wave's
    /// maximum is given back to the plan at once, so the plan only counts enemies that exist.
    /// </summary>
    public bool CreateEnemyBySurvivalData(int wave)
    {
        var plans = survivalEnemyDataList;
        if (Player == null || plans == null || wave < 0 || wave >= plans.Count) return false;
        var plan = plans[wave];
        int batch = PerWave(survivalEnemyBatchList, wave, 0);
        int max = PerWave(survivalEnemyMaxList, wave, int.MaxValue);
        bool created = false;
        for (int i = 0; i < batch; i++)
        {
            int id = plan.GetCreateID();
            if (id == 0) break;
            if (enemySum >= max && SurvivalEnemyCreateManager.IsNormal(id))
            {
                plan.DecAlive(id);
                continue;
            }
            EnemyCreate.CreateOne(id, wave, true);
            created = true;
        }
        return created;
    }

    /// <summary>A wave's entry of a per-wave list; a list shorter than the plan gives its last entry.</summary>
    private static int PerWave(List<int>? list, int wave, int none) =>
        list == null || list.Count == 0 ? none : list[Math.Min(wave, list.Count - 1)];

    public void OnSurvivalEnemyDeath(int id, Vector3 pos, int wave)
    {
        if (wave == survivalWave && survivalEnemyDataList != null && wave >= 0 && wave < survivalEnemyDataList.Count)
            survivalEnemyDataList[wave].DecAlive(id);
        if (gameRewards?.RandomReward(id) is { } drops) gameRewards.CreateReward(drops, pos);
    }

    /// <summary>The survival hero died: a pacemaker revives first, then a spare revive; else the run is lost.</summary>
    public void OnSurvivalPlayerDeath()
    {
        // Nothing controls the dead hero's place until a revive brings a new one.
        player = null;
        if (pacemaker != null)
        {
            float f = pacemaker.UsePacemaker();
            RelifePlayer();
            if (f != 1f && Player != null) Player.HP = (int)(f * Player.HP);
            return;
        }
        if (relifeCount <= 0)
        {
            GameLose(true);
            return;
        }
        relifeCount--;
        RelifePlayer();
    }

    /// <summary>A level-up: the hero skill's next level, the hero's HP limit at its new level, then the level-up cards.</summary>
    public void Upgrade()
    {
        SurvivalSkillManager.skill?.Upgrade();
        SurvivalHero.RefreshHp();
        AddWaitWindow(_upgradeWindow ??= () => GameCallLua.OpenSurvivalUpgradeWindow(SurvivalEquipManager.RandomUpgradeReward(Luck())));
    }

    /// <summary>A chest: the box cards are queued.</summary>
    public void OpenBox() =>
        AddWaitWindow(_boxWindow ??= () => GameCallLua.OpenSurvivalBoxWindow(SurvivalEquipManager.RandomBoxReward(Luck())));

    private static int Luck() =>
        SurvivalAtbManager.survivalAtbDic == null ? 0 : (int)SurvivalAtbManager.GetAddition(SurvivalAtbType.lucky).CountAtb(0f);

    /// <summary>icon:damage, per weapon in order, then the total: a:12.5,b:30,42.5; nothing dealt gives 0.</summary>
    public string GetAllWeaponDmgDic()
    {
        var sb = new System.Text.StringBuilder();
        float sum = 0;
        foreach (var (icon, dmg) in SurvivalEquipManager.weaponDmgDic)
        {
            sb.Append(icon).Append(':').Append(Num(dmg)).Append(',');
            sum += dmg;
        }
        return sb.Append(Num(sum)).ToString();

        static string Num(float v) => v.ToString("G7", System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnSurvivalPauseGame()
    {
        SetRunning(expBallList, false);
        SetRunning(rewardList, false);
    }

    public void OnSurvivalResumeGame()
    {
        SetRunning(expBallList, true);
        SetRunning(rewardList, true);
    }

    public void OnSurvivalExitGame()
    {
        if (debugMode) DebugHelper.Instance.SurvivalModeOnOff(false);
        var weapons = SurvivalEquipManager.weaponList;
        for (int i = weapons.Count - 1; i >= 0; i--) weapons[i]?.Clear();
        var props = SurvivalEquipManager.propList;
        for (int i = props.Count - 1; i >= 0; i--) props[i]?.Clear();
        if (expBallList != null) DeleteAll(expBallList);
        // An opener left in the queue would open a window of a battle that is gone.
        openWindowWaitList?.Clear();
    }

    public void StartEndlessGame()
    {
        gameTimer?.Add("EndlessTiming", new EndlessTiming());
        gameTimer?.Add("EndlessCreateEnemy", new EndlessCreateEnemy());
    }

    // The endless mode has nothing to pause: the server's clock goes on.
    public void OnEndlessPauseGame() { }
    public void OnEndlessResumeGame() { }

    /// <summary>A formation enemy has died or timed out: it leaves its formation, and an empty formation leaves the field.</summary>
    public void EnemyDeath(Endless.Array array, EndlessEnemyAI e, bool isDisappear)
    {
        GameCallLua.RefreshEnemySum(ArrayCreate.EnemyCount(this));
        if (array.Remove(e)) arrayList?.Remove(array);
        if (GameGuide.isGuide) GameEvent.Trigger(GameDefine.EventOnEnemyDeath, e.transform.position);
    }

    /// <summary>A wave enemy has died or timed out: it leaves list idx of its wave, and a finished wave leaves the field.</summary>
    public void EnemyDeath(Sequence wave, EndlessEnemyAI e, int idx, bool isDisappear)
    {
        GameCallLua.RefreshEnemySum(ArrayCreate.EnemyCount(this));
        if (wave.Remove(idx, e)) sequenceList?.Remove(wave);
    }

    /// <summary>Kills every formation (last first) and deletes the boss.</summary>
    public void ClearAllEnemy()
    {
        if (arrayList != null)
            for (int i = arrayList.Count - 1; i >= 0; i--)
                if (i < arrayList.Count) arrayList[i].Death();
        arrayList = new();
        if (endlessBoss is { IsDestroyed: false } boss) boss.Delete();
        endlessBoss = null;
    }

    public void OnEndlessExitGame()
    {
        if (endlessRewardList != null)
            foreach (var r in endlessRewardList.ToArray().Reverse()) r.Delete();
        endlessRewardList = null;
        if (endlessItemList != null)
            foreach (var item in endlessItemList.ToArray().Reverse()) item?.Delete();
        endlessItemList = null;
        DeleteAll(endlessBulletList);
        endlessBulletList = null;
        DeleteAll(endlessPlayerList);
        endlessPlayerList = null;
        if (arrayList != null)
            foreach (var a in arrayList.ToArray().Reverse()) a.Delete();
        arrayList = null;
        if (sequenceList != null)
            foreach (var s in sequenceList.ToArray().Reverse()) s.Delete();
        sequenceList = null;
        SequenceCreate.Clear();
        endlessPlayer = null;
        if (endlessBoss is { IsDestroyed: false } boss) boss.Delete();
        endlessBoss = null;
    }

    /// <summary>Queues an upgrade or box window; the first one opens at once.</summary>
    public void AddWaitWindow(Action open)
    {
        var queue = openWindowWaitList ??= new();
        queue.Add(open);
        if (queue.Count == 1) open();
    }

    /// <summary>The open window has closed: the next opens, or the battle resumes. A close with nothing open is ignored.</summary>
    public void OnWaitWindowClose()
    {
        if (openWindowWaitList is not { Count: > 0 })
        {
            Debug.LogWarning("GameLogic: OnWaitWindowClose without an open window; ignored");
            return;
        }
        openWindowWaitList.RemoveAt(0);
        if (openWindowWaitList.Count > 0) openWindowWaitList[0]();
        else ResumeGame();
    }

    /// <summary>
    /// Brings the last hero that died back at its place and reopens a lost battle. Without a recorded death
    /// there is no one to revive: logged, nothing done.
    /// </summary>
    public void RelifePlayer()
    {
        if (playerDeathData == null)
        {
            Debug.LogWarning("GameLogic: RelifePlayer without a hero death in this battle; ignored");
            return;
        }
        if (!isStart) return;
        player = null;
        Player = null;
        var hero = PlayerCreate.NewPlayer(playerDeathData.id, playerDeathData.pos);
        if (hero != null) Player = hero;
        CameraRefresh();
        GameCallLua.PlaySound2D("relife");
        if (!isWin)
        {
            isEnd = false;
            _lost = false;
            _state = BattleState.Started;
        }
        if (gameMode != 2) return;
        gameTimer?.Reset(GameTimer.SurvivalWeaponTimerName);
        SurvivalEquipManager.ResetAllWeapon();
        SurvivalHero.RefreshHp();
    }
}
