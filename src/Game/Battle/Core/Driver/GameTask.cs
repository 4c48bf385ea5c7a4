using System.Globalization;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>The state of a gate task as the scripts number it.</summary>
public enum TaskState
{
    success = 0,
    running = 1,
    fail = 2,
}

/// <summary>
/// The three gate tasks (type and target per slot) and their reports to the scripts. Targets are read once
/// here: a target that is not a whole number is logged and its slot matches no task, so play goes on.
/// </summary>
[LuaExpose("APP")]
public class GameTask
{
    public List<string> taskList = new();
    private readonly int[] _targets = new int[3];

    /// <summary>No tasks (survival and endless).</summary>
    public GameTask()
    {
        for (int i = 0; i < 6; i++) taskList.Add("-1");
    }

    /// <summary>The gate's "task1" to "task3", each "type:target".</summary>
    public GameTask(LuaTable gateData)
    {
        for (int i = 1; i <= 3; i++)
        {
            string key = "task" + i;
            string text = BattleData.Text(gateData, key);
            int colon = text.IndexOf(':');
            if (colon < 0) throw new ArgumentException("battle data: \"" + key + "\" must be type:target, it is \"" + text + "\"");
            string type = text[..colon], target = text[(colon + 1)..];
            if (!int.TryParse(target, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _targets[i - 1]))
            {
                Debug.LogError("GameTask: " + key + " target \"" + target + "\" is not a whole number; the task is left out");
                type = "-1";
            }
            taskList.Add(type);
            taskList.Add(target);
        }
    }

    private bool Is(int slot, string type) => taskList[(slot - 1) * 2] == type;

    private int Target(int slot) => _targets[slot - 1];

    private static void Report(int slot, TaskState state, int value, int max) => GameCallLua.RefreshTask(slot, (int)state, value, max);

    /// <summary>No hero lost (slot 3, type 1).</summary>
    public void UpdateTask1(int count)
    {
        if (Is(3, "1")) Report(3, count != 0 ? TaskState.fail : TaskState.success, count, 0);
    }

    /// <summary>Fewer hero deaths than the target (slot 3, type 2).</summary>
    public void UpdateTask2(int count)
    {
        if (Is(3, "2")) Report(3, count < Target(3) ? TaskState.success : TaskState.fail, count, Target(3));
    }

    /// <summary>Finish within the target time (slot 1, type 3); the exact clock decides, the rounded-up clock is shown.</summary>
    public void UpdateTask3(TaskState state, float time)
    {
        if (!Is(1, "3")) return;
        int a = Target(1);
        var shown = time > a ? TaskState.fail : state == TaskState.running ? TaskState.running : TaskState.success;
        Report(1, shown, (int)MathF.Ceiling(time), a);
    }

    /// <summary>Rescues (slot 2, type 4); every rescue is saved.</summary>
    public void UpdateTask4(int count)
    {
        GameCallLua.AddResuce();
        if (!Is(2, "4")) return;
        Report(2, count < Target(2) ? TaskState.running : TaskState.success, count, Target(2));
        GameCallLua.AddDailyTaskValue(DailyTaskType.save, 1);
    }

    /// <summary>Skill uses (slot 2, type 5); every use is saved.</summary>
    public void UpdateTask5()
    {
        GameCallLua.AddSkill();
        if (!Is(2, "5")) return;
        var logic = GameLogic.Instance;
        int n = ++logic.playerUseSkillCount;
        Report(2, n < Target(2) ? TaskState.running : TaskState.success, n, Target(2));
        GameCallLua.AddDailyTaskValue(DailyTaskType.skill, 1);
    }

    /// <summary>Kills (slot 1, type 6), with the daily credit by the enemy's config type.</summary>
    public void UpdateTask6(int count, int id)
    {
        if (!Is(1, "6")) return;
        Report(1, count < Target(1) ? TaskState.running : TaskState.success, count, Target(1));
        using var row = GameDefine.GetConfigTable(GameDefine.defineGame, "enemy", id);
        switch (row?.Get("type"))
        {
            case 1.0: GameCallLua.AddDailyTaskValue(DailyTaskType.killNormalEnemy, 1); break;
            case 2.0: GameCallLua.AddDailyTaskValue(DailyTaskType.killBoss, 1); break;
        }
    }
}
