using System.Numerics;
using Debuger;
using Engine;

namespace APP;

// The survival and endless hooks of the driver, as far as the set-ups, deaths and exit call them; their
// own flow fills them in.
public partial class GameLogic
{
    public void StartSurvivalGame(int id) => PlayerCreate.NewPlayer(id, PlayerCreate.birth_pos);

    public void OnSurvivalEnemyDeath(int id, Vector3 pos, int wave) { }

    public void OnSurvivalPlayerDeath()
    {
        if (playerList is { Count: > 0 }) ChangePlayer();
        else GameLose(true);
    }

    public void OnSurvivalExitGame()
    {
        if (debugMode) DebugHelper.Instance.SurvivalModeOnOff(false);
        openWindowWaitList?.Clear();
    }

    public void StartEndlessGame() { }

    public void OnEndlessExitGame()
    {
        foreach (var item in endlessItemList?.ToArray() ?? System.Array.Empty<EndlessItem?>()) item?.Delete();
        DeleteAll(endlessBulletList);
        DeleteAll(endlessPlayerList);
        arrayList?.Clear();
        sequenceList?.Clear();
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
    }
}
